namespace Engine.Web.Http;

/// <summary>The body of an HTTP answer, read in chunks on the calling thread with a time-out per read and the fetch's low-speed limit.</summary>
public sealed class HttpFetchBody : IDisposable
{
    private readonly Stream _stream;
    private readonly HttpFetch _fetch;
    // One timer-backed source for every read: re-armed before a read, disarmed after it.
    private readonly CancellationTokenSource _readDeadline;
    private readonly bool _lengthKnown;
    private LowSpeedWatch? _pace;

    internal HttpFetchBody(Stream stream, HttpFetch fetch, int readTimeout, bool lengthKnown)
    {
        _lengthKnown = lengthKnown;
        _stream = stream;
        _fetch = fetch;
        _readDeadline = CancellationTokenSource.CreateLinkedTokenSource(fetch.AbortToken);
        ReadTimeout = readTimeout;
    }

    /// <summary>Milliseconds one read may wait for data.</summary>
    public int ReadTimeout { get; set; }

    /// <summary>
    /// Reads at most <paramref name="count"/> bytes; 0 at the end of the body, also when the server closed a body of
    /// known length early (the caller sees the shortfall). A chunked body cut short cannot be told from a whole
    /// one by its length, so it fails instead. A body that stays below the low-speed limit for its span fails too.
    /// </summary>
    public int Read(byte[] buffer, int offset, int count)
    {
        // The pace is measured from the first read, not from the opening: the caller may prepare its file in between.
        _pace ??= new LowSpeedWatch(_fetch.LowSpeedLimit, _fetch.LowSpeedTime);
        var n = ReadWithin(buffer, offset, count);
        if (n > 0 && _pace.Crawls(n))
            throw new HttpFetchException(HttpFetchStatus.LowSpeed, "the body of " + _fetch.Uri + " stayed below " + _pace.Limit);
        return n;
    }

    private int ReadWithin(byte[] buffer, int offset, int count)
    {
        try
        {
            _readDeadline.CancelAfter(ReadTimeout);
            var pending = _stream.ReadAsync(buffer.AsMemory(offset, count), _readDeadline.Token);
            var n = pending.IsCompletedSuccessfully ? pending.Result : pending.AsTask().GetAwaiter().GetResult();
            _readDeadline.CancelAfter(Timeout.Infinite);
            return n;
        }
        catch (HttpIOException e) when (e.HttpRequestError == HttpRequestError.ResponseEnded && _lengthKnown)
        {
            return 0;
        }
        catch (OperationCanceledException e)
        {
            throw _fetch.IsAborted
                ? new HttpFetchException(HttpFetchStatus.RequestCanceled, "the fetch of " + _fetch.Uri + " was aborted", e)
                : new HttpFetchException(HttpFetchStatus.Timeout, "no data from " + _fetch.Uri + " within " + ReadTimeout + " ms", e);
        }
        catch (Exception e) when (e is IOException or HttpRequestException or ObjectDisposedException)
        {
            throw new HttpFetchException(HttpFetchStatus.ReceiveFailure, "reading the body of " + _fetch.Uri + " failed: " + e.Message, e);
        }
    }

    public void Dispose()
    {
        _stream.Dispose();
        _readDeadline.Dispose();
    }
}
