namespace Engine.Web.Http;

/// <summary>The answer to an <see cref="HttpFetch"/>: status, headers by name and the body, read on demand.</summary>
public sealed class HttpFetchResponse : IDisposable
{
    private readonly HttpFetch _fetch;
    private readonly HostConnectionLimit _hostLimit;
    private HttpResponseMessage? _message;

    internal HttpFetchResponse(HttpFetch fetch, HttpResponseMessage message, HostConnectionLimit hostLimit)
    {
        _fetch = fetch;
        _message = message;
        _hostLimit = hostLimit;
    }

    public int StatusCode => (int)Message.StatusCode;

    /// <summary>The body's length from "Content-Length"; negative when the answer gives none.</summary>
    public long ContentLength => Message.Content.Headers.ContentLength ?? -1;

    public HttpFetchHeaders Headers => new(Message);

    /// <summary>Opens the body; its reads time out after the fetch's read/write time-out unless told otherwise.</summary>
    public HttpFetchBody OpenBody()
    {
        var message = Message;
        try
        {
            return new HttpFetchBody(message.Content.ReadAsStream(_fetch.AbortToken), _fetch, _fetch.ReadWriteTimeout,
                message.Content.Headers.ContentLength != null);
        }
        catch (Exception e) when (e is IOException or HttpRequestException or OperationCanceledException)
        {
            throw new HttpFetchException(_fetch.IsAborted ? HttpFetchStatus.RequestCanceled : HttpFetchStatus.ReceiveFailure,
                "the body of " + _fetch.Uri + " could not be opened: " + e.Message, e);
        }
    }

    /// <summary>Closes the answer and frees its connection slot; an unread body closes the connection.</summary>
    public void Dispose()
    {
        var message = Interlocked.Exchange(ref _message, null);
        if (message == null)
            return;
        try
        {
            message.Dispose();
        }
        finally
        {
            _hostLimit.Leave();
        }
    }

    private HttpResponseMessage Message => _message ?? throw new ObjectDisposedException(nameof(HttpFetchResponse));
}
