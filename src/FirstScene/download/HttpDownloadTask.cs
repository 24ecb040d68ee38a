using Engine.Diagnostics;
using Engine.Threading;

namespace first_scene_common.framework_hotfix;

/// <summary>
/// One file download: splits the byte range into parts, collects their reports on the main thread, joins
/// the part files when there are several, checks the digest and reports its end once to its owner.
/// </summary>
public class HttpDownloadTask
{
    /// <summary>A caller's completion handler.</summary>
    public delegate void HttpDownloadHandler(string url, string localPath, DownloadError status);

    /// <summary>The task's report to its owner: a part's report, or with no part the task's end.</summary>
    public delegate void HttpDownloadHandler2(HttpDownloadTask task, HttpDownloadRequest? request, string url, string localPath, DownloadError status);

    private const int JoinBufferSize = 1024;

    private readonly string url;
    private readonly string localPath;
    private readonly string? hash;
    private readonly uint size;
    private readonly int maxRetryCount;
    private readonly HttpRedirectHelper? redirectHelper;
    private HttpDownloadHandler2? callBack;
    private int callBackNum;
    private int successCallBackNum;
    private volatile bool _isCancel;
    /// <summary>
    /// Keyed by handler, so one handler has one entry; the value is the path handed to that
    /// handler, which may differ from localPath.
    /// </summary>
    public Dictionary<HttpDownloadHandler, string> handlersMap = new();
    public List<HttpDownloadRequest>? requests;
    // The first failed part report: a later success must not hide it.
    private DownloadError firstFailure = DownloadError.None;

    public HttpDownloadTask(string url, string? hash, string localPath, uint size, int maxRetryCount, HttpRedirectHelper? redirectHelper,
        HttpDownloadHandler2? callback)
    {
        this.url = url;
        this.hash = hash;
        this.localPath = localPath;
        this.size = size;
        this.maxRetryCount = maxRetryCount;
        this.redirectHelper = redirectHelper;
        callBack = callback;
    }

    /// <summary>Makes the parts on the first call; later calls return the same list.</summary>
    public List<HttpDownloadRequest> createRequests(uint requestDownloadSize, uint decopmressSize, int maxRequestNum, uint compressType)
    {
        if (requests != null)
            return requests;
        var parts = new List<HttpDownloadRequest>();
        requests = parts;
        // Size 0 leaves no range to split, so one part writes straight to localPath;
        // HttpDownloadRequestThread asks for no range at size 0 and reads until the body ends.
        if (size == 0)
        {
            parts.Add(NewPart(localPath, 0, 0, decopmressSize, 0, compressType));
            return parts;
        }
        // Rounds up through the remainder, since adding to size first could overflow uint. Size 10
        // with requestDownloadSize 4 gives 2 + 1 = 3 parts; a maxRequestNum of 2 would cap that at
        // two parts of 5, larger than the requested 4.
        var count = size / requestDownloadSize + (size % requestDownloadSize != 0 ? 1u : 0u);
        var n = (int)Math.Min((long)maxRequestNum, unchecked((int)count));
        if (n < 1)
            return parts;
        // The first r parts take one extra byte, so the sizes add up to size exactly. For size 10
        // and n = 3, q is 3 and r is 1, giving parts of 4, 3 and 3 bytes at offsets 0, 4 and 7.
        var q = size / (uint)n;
        var r = size % (uint)n;
        uint partOffset = 0;
        for (var i = 0; i < n; i++)
        {
            var partSize = q + (i < r ? 1u : 0u);
            // A lone part writes to the final path and needs no join; otherwise offset and size
            // keep the names apart, such as localPath_4_3 for the second part above.
            var path = n == 1 ? localPath : localPath + "_" + partOffset + "_" + partSize;
            parts.Add(NewPart(path, partOffset, partSize, decopmressSize, size, compressType));
            partOffset += partSize;
        }
        return parts;
    }

    /// <summary>Calls every registered handler with the task's URL, its own path and <paramref name="status"/>.</summary>
    public void CallBack(DownloadError status)
    {
        // Loops over a copy, so a handler may add or remove entries without breaking the
        // enumeration.
        foreach (var (handler, path) in handlersMap.ToArray())
            handler(url, path, status);
    }

    /// <summary>Stops every part and the join; nothing is reported afterwards.</summary>
    public void Cancel()
    {
        if (requests != null)
        {
            foreach (var part in requests)
                part.Cancel(false);
        }
        // Taking the lock waits for a chunk that CopyPart is writing; once it is released, no
        // further chunk reaches the target.
        lock (this)
            _isCancel = true;
        callBack = null;
    }

    public int getRequestProgress() => Parts.Sum(static p => p.progress);

    public float getRequestSpeed() => Parts.Sum(static p => p.getSpeed());

    public int getDownloadTotalConnectCount() => Parts.Sum(static p => p.getTotalConnectCount());

    public int getBadDownloadRetryCount() => Parts.Sum(static p => p.getBadRetryCount());

    public bool isRequestRunning() => Parts.Any(static p => p.getStartTime() != 0);

    public bool isRequestWaiting() => !isRequestRunning();

    public bool isRequestConnecting() => Parts.Any(static p => p.isConnecting());

    public bool isRequestReadyConnect() => Parts.Any(static p => p.isReadyConnect());

    /// <summary>
    /// Empty before createRequests has run, so the sums give 0, the Any checks give false and
    /// isRequestWaiting gives true.
    /// </summary>
    private IEnumerable<HttpDownloadRequest> Parts => requests ?? [];

    private HttpDownloadRequest NewPart(string path, uint offset, uint partSize, uint decompressSize, uint totalSize, uint compressType) =>
        new(url, path, offset, partSize, decompressSize, totalSize, compressType, maxRetryCount, redirectHelper, DownloadCallback, moveFile)
        {
            WantsDigest = !string.IsNullOrEmpty(hash) && path == localPath,
        };

    private void DownloadCallback(HttpDownloadRequest request, string partUrl, string localPath2, DownloadError status)
    {
        callBackNum++;
        if (status == DownloadError.None)
            successCallBackNum++;
        else if (firstFailure == DownloadError.None)
            firstFailure = status;
        callBack?.Invoke(this, request, partUrl, localPath2, status);
        if (callBackNum != requests!.Count)
            return;
        if (status != DownloadError.None)
        {
            finish(status);
            return;
        }
        if (successCallBackNum != callBackNum)
        {
            finish(firstFailure);
            return;
        }
        if (callBackNum >= 2)
        {
            ThreadStarter.Start("join " + localPath, Join);
            return;
        }
        // Off the main thread: without a digest from the part the check reads the file, and a file that fails it is
        // deleted; either would hold the frame for as long as it takes.
        var digest = request.Digest;
        ThreadStarter.Start("digest " + localPath, () => FinishSinglePart(digest));
    }

    /// <summary>Ends a one-part task with its digest check, against <paramref name="digest"/> or else the file; a target that fails it is deleted in every build.</summary>
    private void FinishSinglePart(string? digest)
    {
        var status = DownloadError.None;
        if (!CheckHashGuarded(digest))
        {
            status = DownloadError.CheckHashFailed;
            DeleteRejectedTarget();
        }
        finish(status);
    }

    private bool moveFile() => true;

    private void Join()
    {
        var status = DownloadError.None;
        var parts = requests!;
        FileStream? target = null;
        FileStream? part = null;
        try
        {
            target = DownloadFile.OpenCut(localPath, FileShare.Read, bufferSize: 4096);
            var buffer = new byte[JoinBufferSize];
            foreach (var request in parts)
            {
                part = new FileStream(request._localPath, FileMode.Open, FileAccess.Read, FileShare.Read);
                if (!CopyPart(part, target, buffer))
                    break;
                part.Dispose();
                part = null;
                if (_isCancel)
                    break;
            }
            foreach (var request in parts)
                CommonUtil.Delete(request._localPath);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            status = DownloadError.FileOperationFailed;
        }
        finally
        {
            part?.Dispose();
            target?.Dispose();
        }

        if (status == DownloadError.None && !CheckHashGuarded(null))
        {
            status = DownloadError.CheckHashFailed;
            if (VersionEx.compile_type == CompileType.release)
                DeleteRejectedTarget();
        }
        finish(status);
    }

    /// <summary>Copies one part file chunk by chunk; false when a cancel stopped the copy.</summary>
    private bool CopyPart(FileStream part, FileStream target, byte[] buffer)
    {
        int n;
        while ((n = part.Read(buffer, 0, buffer.Length)) > 0)
        {
            // Check and write share one lock, so Cancel cannot slip in between them.
            lock (this)
            {
                if (_isCancel)
                    return false;
                target.Write(buffer, 0, n);
                target.Flush();
            }
        }
        return true;
    }

    /// <summary>Deletes a target that failed its digest check; a failed delete is logged so that the task still ends.</summary>
    private void DeleteRejectedTarget()
    {
        try
        {
            CommonUtil.Delete(localPath);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>The digest check; a file that cannot be read fails it, with its error logged.</summary>
    private bool CheckHashGuarded(string? digest)
    {
        try
        {
            return CheckHash(digest);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }

    /// <summary>Compares the expected digest with <paramref name="digest"/>, the one worked out as the file was written, or without it with the file's.</summary>
    private bool CheckHash(string? digest)
    {
        if (string.IsNullOrEmpty(hash))
            return true;
        var actual = digest ?? MD5Hash.GetMD5HashFromFile(localPath);
        if (string.Equals(actual, hash, StringComparison.Ordinal))
            return true;
        Log.Error("hash of downloaded file is not same: " + localPath + "  " + hash + "  " + actual);
        return false;
    }

    private void finish(DownloadError error)
    {
        // Off the main thread this queues the same call and returns; the queued run does the rest.
        // A Cancel that comes before it leaves callBack null, and nothing is reported.
        if (!MainThreadHandOff.OnMainThread(() => finish(error)))
            return;
        var report = callBack;
        if (report == null)
            return;
        // Cleared before the call, so a finish or Cancel made from inside the report finds nothing
        // left to send.
        callBack = null;
        report(this, null, url, localPath, error);
    }
}
