/*
 * Fetches one byte range, or a whole body when the size is 0, into one local file and ends with
 * one success or failure notice. The transfer sends the request, checks the answer's headers and
 * loops over reads and writes, turning each error into a status. The body and file are then
 * closed, and after that the notice goes out. An abort may come from another thread: it sets a
 * volatile flag that the transfer polls between steps and also aborts the published request, which
 * wakes a blocked call. An instance serves one attempt, because the flag is never cleared.
 */
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Threading;
using Engine.Web.Http;

namespace first_scene_common.framework_hotfix;

/// <summary>
/// One attempt at one part of a download: a single ranged GET, strict header checks, the body written
/// into the part's file, and exactly one final notice to the part.
/// </summary>
public class HttpDownloadRequestThread
{
    public delegate void SetStep(DownloadStep step);

    /// <summary>
    /// Invoked after the body and file are closed, and only when closing left the status at None;
    /// otherwise ResponseError is invoked instead.
    /// </summary>
    public delegate void RepsonseSuccess();

    public delegate void ResponseError(DownloadError status);

    private const int BUFFER_SIZE = 524288;

    private volatile HttpWebRequestEx? _request;
    private volatile bool _isCancel;
    /// <summary>
    /// Written by the attempt's thread and read by others, hence the Volatile and Interlocked
    /// access.
    /// </summary>
    private int _progress;

    /// <summary>
    /// Kept in fields, as is the file, so that CloseAll can release them whichever way Transfer
    /// ends.
    /// </summary>
    private HttpWebResponseEx? _response;
    private FileStream? _file;

    /// <summary>Bytes of the part held by this attempt.</summary>
    public int progress => Volatile.Read(ref _progress);

    /// <summary>Runs the attempt on the calling thread, or with <paramref name="createThread"/> on a thread of its own.</summary>
    public void download(bool createThread, string url, string _localPath, string _originalUrl, uint _offset, uint _size, int readedSum,
        uint _totalSize, SetStep setStep, RepsonseSuccess repsonseSuccess, ResponseError responseError)
    {
        Volatile.Write(ref _progress, readedSum);
        if (!createThread)
        {
            realDownload(url, _localPath, _originalUrl, _offset, _size, readedSum, _totalSize, setStep, repsonseSuccess, responseError);
            return;
        }
        ThreadStarter.Start(_originalUrl + "|" + _offset + "|" + _size,
            () => realDownload(url, _localPath, _originalUrl, _offset, _size, readedSum, _totalSize, setStep, repsonseSuccess, responseError));
    }

    /// <summary>Stops the attempt at its next check; a fetch or read blocked in another thread fails at once.</summary>
    public void Abort()
    {
        _isCancel = true;
        // Paired with the barrier after the request is published: one side always sees the other.
        Interlocked.MemoryBarrier();
        _request?.Abort();
    }

    /// <summary>
    /// The notices are invoked outside the try, so an exception thrown by one is not caught here
    /// and turned into a second notice.
    /// </summary>
    private void realDownload(string url, string _localPath, string _originalUrl, uint _offset, uint _size, int readedSum,
        uint _totalSize, SetStep setStep, RepsonseSuccess repsonseSuccess, ResponseError responseError)
    {
        DownloadError result;
        try
        {
            result = Transfer(url, _localPath, _originalUrl, _offset, _size, readedSum, _totalSize, setStep);
        }
        catch (Exception e)
        {
            // Outside the mapped steps: a range 32-bit arithmetic cannot form, or a bad request setting.
            Log.Exception(e);
            result = DownloadError.Unknown;
        }
        // Closing comes before the notice because the notice can start a retry that creates the
        // same path again, or let the task read the finished file.
        result = CloseAll(result);
        if (result == DownloadError.None)
            repsonseSuccess();
        else
            responseError(result);
    }

    private DownloadError Transfer(string url, string localPath, string originalUrl, uint offset, uint size, int readedSum,
        uint totalSize, SetStep setStep)
    {
        if (_isCancel)
            return DownloadError.Unknown;
        // A sized part whose bytes are already counted succeeds without a request. Size 0 means
        // the length is unknown, so it always goes to the server.
        if (size != 0 && readedSum == size)
            return DownloadError.None;

        HttpWebRequestEx request;
        lock (this)
        {
            if (_isCancel)
                return DownloadError.Unknown;
            try
            {
                request = HttpWebRequestEx.Create(url);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                return DownloadError.Unknown;
            }
            _request = request;
        }
        Interlocked.MemoryBarrier();
        // An Abort that ran before the request was published found null and had nothing to stop,
        // so the flag is read again here.
        if (_isCancel)
            request.Abort();

        var timeouts = AppFacts.Timeouts;
        // Offset 100, size 50 and nothing read give first 100 and last 149, both included. Size 0
        // gives last -2, and later tests of last >= 0 mean "this part has a size"; 0 itself is
        // valid, for a single byte at offset 0. Values beyond int throw here, outside the inner
        // try, and end as Unknown in realDownload.
        var first = checked((int)offset + readedSum);
        var last = size != 0 ? checked((int)offset + (int)size - 1) : -2;
        request.Method = "GET";
        request.ConnectionLimit = 1;
        request.Timeout = Milliseconds(timeouts.DownloadRequest);
        request.ReadWriteTimeout = Milliseconds(timeouts.DownloadRequest);
        request.LowSpeedLimit = timeouts.LowSpeedLimit;
        request.LowSpeedTime = timeouts.LowSpeedTime;
        if (last >= 0)
            request.AddRange(first, last);

        // Separates a network failure before the answer, reported as ConnectError, from one while
        // the body is read, reported as DownloadError.
        var obtained = false;
        try
        {
            setStep(DownloadStep.Connecting);
            _response = request.GetResponse();
            obtained = true;
            _response.GetStream();
            var contentLength = _response.ContentLength;

            var encoding = ReadHeader(_response, "Content-Encoding");
            // Sizes and ranges are counted in the bytes written to the file, so any non-empty
            // encoding value is refused, even "identity".
            if (!string.IsNullOrEmpty(encoding))
                throw new EncodingException("encoding is " + encoding + ", must set null");
            var range = ReadHeader(_response, "Content-Range");
            if (last >= 0 && !string.IsNullOrEmpty(range))
            {
                // For bytes 100 to 149 of a 1000-byte file the header must read exactly "bytes
                // 100-149/1000". An absent header passes, leaving the length check below.
                var expected = "bytes " + first + "-" + last + "/" + totalSize;
                if (!string.Equals(range, expected, StringComparison.Ordinal))
                    throw new SizeException("content-range is error: " + range + "(" + range.Length + "), need " + expected + "(" + expected.Length + ") | " + url);
            }
            var expectedLength = last + 1 - first;
            // A length of zero or less is not judged here; the read loop then decides by counting
            // bytes.
            if (last >= 0 && contentLength >= 1 && contentLength != expectedLength)
                throw new SizeException("size " + contentLength + " is error, need " + expectedLength + " | " + url);

            setStep(DownloadStep.Connected);
            // The body must already be open, since setting this timeout on an unopened one throws.
            _response.ReadTimeout = Milliseconds(timeouts.DownloadBodyRead);
            var buffer = new byte[BUFFER_SIZE];
            var directory = Path.GetDirectoryName(localPath);
            if (!string.IsNullOrEmpty(directory))
                CommonUtil.CreateDir(directory);
            // The existing file is copied aside first because FileMode.Create empties it.
            if (File.Exists(localPath))
                CommonUtil.Copy(localPath, localPath + ".old_downloaded_file_" + first + "+" + last);
            _file = new FileStream(localPath, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
            if (_isCancel)
                return DownloadError.Unknown;

            // Counts this answer's body from zero, while readedSum starts from the bytes held
            // before, so this is the count to compare with Content-Length.
            long received = 0;
            while (true)
            {
                setStep(DownloadStep.Downloading);
                var n = _response.Read(buffer, 0, BUFFER_SIZE);
                // A sized part returns as soon as its last byte is written, so an end of body seen
                // here means bytes are still missing.
                if (last >= 0 && n == 0)
                    return DownloadError.Unknown;
                lock (this)
                {
                    if (_isCancel)
                        return DownloadError.Unknown;
                    _file.Write(buffer, 0, n);
                    _file.Flush();
                }
                Interlocked.Add(ref _progress, n);
                readedSum += n;
                received += n;
                if (last >= 0)
                {
                    if (readedSum == size)
                    {
                        setStep(DownloadStep.Downloaded);
                        return DownloadError.None;
                    }
                    // A read may return more than the part still needs: with size 50, two reads of
                    // 30 make 60. The file is closed before it is deleted, and the field is
                    // cleared so CloseAll skips it.
                    if (readedSum > size)
                    {
                        Log.Error("download size error: readedSum > _size: " + originalUrl);
                        _file.Dispose();
                        _file = null;
                        CommonUtil.Delete(localPath);
                        return DownloadError.Unknown;
                    }
                }
                else if (n == 0)
                {
                    // A body of declared length that the server cuts short reads as an end; without a size of its own,
                    // the part has only that length to tell it from a whole body.
                    if (contentLength >= 1 && received < contentLength)
                        throw new HttpFetchException(HttpFetchStatus.ReceiveFailure,
                            "the body of " + url + " ended after " + received + " of its " + contentLength + " bytes");
                    setStep(DownloadStep.Downloaded);
                    return DownloadError.None;
                }
                if (_isCancel)
                    return DownloadError.Unknown;
            }
        }
        catch (HttpFetchException e) when (e.Status == HttpFetchStatus.Timeout)
        {
            // A timeout ends as Unknown and is not logged, whether it struck before or after the
            // answer arrived.
            return DownloadError.Unknown;
        }
        catch (HttpFetchException e)
        {
            Log.Exception(e);
            return obtained ? DownloadError.DownloadError : DownloadError.ConnectError;
        }
        catch (SizeException e)
        {
            Log.Exception(e);
            return DownloadError.DownloadSizeError;
        }
        catch (EncodingException e)
        {
            Log.Exception(e);
            return DownloadError.DownloadEncodingError;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception(e);
            return DownloadError.WriteOuputFileError;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return DownloadError.Unknown;
        }
    }

    /// <summary>
    /// Fractions of a millisecond are dropped, and a span too long for int throws instead of
    /// wrapping.
    /// </summary>
    private static int Milliseconds(TimeSpan span) => checked((int)span.TotalMilliseconds);

    private static string? ReadHeader(HttpWebResponseEx response, string name)
    {
        try
        {
            return response.Headers[name];
        }
        catch (Exception)
        {
            // An unreadable header counts as an absent one.
            return null;
        }
    }

    /// <summary>Closes the answer, then the file; a file that fails to close spoils a success.</summary>
    private DownloadError CloseAll(DownloadError result)
    {
        try
        {
            _response?.Close();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        _response = null;
        try
        {
            _file?.Dispose();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            // An earlier failure keeps its own status; only a success is replaced.
            if (result == DownloadError.None)
                result = DownloadError.WriteOuputFileError;
        }
        _file = null;
        return result;
    }
}
