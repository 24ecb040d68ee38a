using Engine.Diagnostics;

namespace first_scene_common.framework_hotfix;

/// <summary>
/// One byte range of a download with its own file: runs attempts one after another, cycling through the
/// caller's mirror URLs, and hands its one result, success or the last failure, to the main thread.
/// </summary>
public class HttpDownloadRequest
{
    /// <summary>The part's result; called at most once, on the main thread.</summary>
    public delegate void HttpDownloadCallback(HttpDownloadRequest request, string url, string localPath, DownloadError status);

    /// <summary>Called on the thread of the successful attempt before its result is handed on.</summary>
    public delegate bool SuccessThreadCallBack();

    public const bool isSupportContinue = false;

    private readonly uint _offset;
    private readonly uint _size;
    private readonly uint _decompressSize;
    private readonly uint _totalSize;
    private readonly uint _compressType;
    public readonly string _originalUrl;
    private int urlIndex = -1;
    private readonly HttpRedirectHelper? _redirectHelper;
    public readonly string _localPath;
    private readonly SuccessThreadCallBack? _threadCallback;
    private HttpDownloadCallback? _callback;
    private volatile HttpDownloadRequestThread? _request;
    private int readedSum;
    private volatile bool _isCancel;
    private readonly int _maxRetryCount;
    private volatile int curRetryCount;
    private readonly int badRetryCount = 0;
    private volatile int totalConnectNum;
    private readonly float startTime = 0;
    private readonly float speed = 0;
    private volatile DownloadStep step = DownloadStep.ReadyConnect;
    private volatile bool _createThread;

    public HttpDownloadRequest(string url, string localPath, uint offset, uint size, uint decompressSize, uint totalSize, uint compressType,
        int maxRetryCount, HttpRedirectHelper? redirectHelper, HttpDownloadCallback? callback, SuccessThreadCallBack? callBack2)
    {
        _originalUrl = url;
        _localPath = localPath;
        _offset = offset;
        _size = size;
        _decompressSize = decompressSize;
        _totalSize = totalSize;
        _compressType = compressType;
        _maxRetryCount = maxRetryCount;
        _redirectHelper = redirectHelper;
        _callback = callback;
        _threadCallback = callBack2;
    }

    /// <summary>Bytes the current attempt has written; 0 before the first and at the start of each.</summary>
    public int progress => _request?.progress ?? readedSum;

    public bool completed => step == DownloadStep.Downloaded;

    public bool canRetry => curRetryCount < _maxRetryCount + 1 && !_isCancel;

    /// <summary>Failed attempts so far.</summary>
    internal int retryCount => curRetryCount;

    internal uint offset => _offset;

    internal uint size => _size;

    /// <summary>Whether the part's attempts work out the digest of what they write; only worth it when the part is the whole file.</summary>
    internal bool WantsDigest { get; init; }

    /// <summary>The MD5 of the part's file as its successful attempt wrote it; null when that attempt gave none.</summary>
    internal string? Digest { get; private set; }

    /// <summary>
    /// Starts an attempt: with false it runs on the calling thread and returns when it has ended, with true
    /// every attempt runs on a thread of its own. A cancelled part stays cancelled: its attempts end at once.
    /// </summary>
    public void Request(bool createThread)
    {
        _createThread = createThread;
        step = DownloadStep.ReadyConnect;
        realRequest(createThread);
    }

    /// <summary>Stops the part for good: aborts the running attempt and drops the result callback.</summary>
    public void Cancel(bool isSuccess)
    {
        lock (this)
        {
            _isCancel = true;
            _request?.Abort();
            _callback = null;
        }
    }

    /// <summary>Ends the part with <paramref name="status"/> after an error that escaped an attempt.</summary>
    internal void Fail(DownloadError status) => mainThreadResponse(status);

    public float getSpeed() => speed;

    public int getTotalConnectCount() => totalConnectNum;

    public int getBadRetryCount() => badRetryCount;

    public float getStartTime() => startTime;

    public bool isConnecting() => step == DownloadStep.Connecting;

    public bool isReadyConnect() => step == DownloadStep.ReadyConnect;

    private void realRequest(bool createThread)
    {
        var url = _originalUrl;
        if (_redirectHelper != null)
        {
            if (urlIndex >= 0)
            {
                var mirror = _redirectHelper.ChangeUrl(_originalUrl, urlIndex);
                if (mirror != null)
                    url = mirror;
                else
                    urlIndex = -1;
            }
            urlIndex++;
        }
        totalConnectNum++;
        readedSum = 0;
        var attempt = new HttpDownloadRequestThread { WantsDigest = WantsDigest };
        // Published under the part lock, so a cancel either sees this attempt or is seen by it.
        lock (this)
        {
            _request = attempt;
            if (_isCancel)
                attempt.Abort();
        }
        attempt.download(createThread, url, _localPath, _originalUrl, _offset, _size, readedSum, _totalSize, setStep, RepsonseSuccess, ResponseError);
    }

    private void setStep(DownloadStep value) => step = value;

    private void RepsonseSuccess()
    {
        step = DownloadStep.Downloaded;
        // The attempt that succeeded is the last one started; the hand-off to the main thread publishes its digest.
        Digest = _request?.Digest;
        _threadCallback?.Invoke();
        mainThreadResponse(DownloadError.None);
    }

    private void ResponseError(DownloadError status)
    {
        curRetryCount++;
        if (curRetryCount >= _maxRetryCount + 1 || _isCancel)
            mainThreadResponse(status);
        else if (_createThread)
            mainThreadRetry(status);
    }

    private void mainThreadResponse(DownloadError status)
    {
        if (!MainThreadHandOff.OnMainThread(() => mainThreadResponse(status)))
            return;
        var callback = _callback;
        if (callback == null)
            return;
        _callback = null;
        callback(this, _originalUrl, _localPath, status);
    }

    private void mainThreadRetry(DownloadError status)
    {
        if (!MainThreadHandOff.OnMainThread(() => mainThreadRetry(status)))
            return;
        try
        {
            realRequest(true);
        }
        catch (Exception e)
        {
            // A caller's mirror provider failed: the part ends rather than waiting for an attempt that never starts.
            Log.Exception(e);
            mainThreadResponse(DownloadError.Unknown);
        }
    }
}
