using System.Net.Http.Headers;

namespace Engine.Web.Http;

/// <summary>
/// One HTTP request of the download engine, made on the calling thread and abortable from any other, so that
/// a blocked fetch or body read fails at once with <see cref="HttpFetchStatus.RequestCanceled"/>.
/// </summary>
public sealed class HttpFetch
{
    private readonly CancellationTokenSource _abort = new();
    private readonly HostConnectionLimit _hostLimit;
    private RangeHeaderValue? _range;

    private HttpFetch(Uri uri)
    {
        Uri = uri;
        _hostLimit = SharedHttpClient.LimitFor(uri);
    }

    public Uri Uri { get; }

    public string Method { get; set; } = "GET";

    /// <summary>Milliseconds allowed for obtaining the response head.</summary>
    public int Timeout { get; set; } = 100_000;

    /// <summary>Milliseconds allowed for one read of the connection; the default read time-out of the body.</summary>
    public int ReadWriteTimeout { get; set; } = 300_000;

    /// <summary>Bytes per second below which the body counts as crawling; 0 sets no limit.</summary>
    public int LowSpeedLimit { get; set; }

    /// <summary>How long the body may crawl before its read fails.</summary>
    public TimeSpan LowSpeedTime { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Most fetches in flight to this fetch's host, for this and every later fetch to it.</summary>
    public int ConnectionLimit
    {
        set => _hostLimit.SetLimit(value);
    }

    public bool IsAborted => _abort.IsCancellationRequested;

    internal CancellationToken AbortToken => _abort.Token;

    /// <summary>A fetch of an absolute http or https URL; any other text fails with an argument error.</summary>
    public static HttpFetch Create(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException("not an http or https URL: " + url, nameof(url));
        return new HttpFetch(uri);
    }

    /// <summary>Asks for the bytes <paramref name="from"/> to <paramref name="to"/>, both included.</summary>
    public void AddRange(long from, long to)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(from);
        ArgumentOutOfRangeException.ThrowIfLessThan(to, from);
        _range = new RangeHeaderValue(from, to);
    }

    public void Abort() => _abort.Cancel();

    /// <summary>Sends the request and waits for the response head; an answer of 400 or above is a network error.</summary>
    public HttpFetchResponse GetResponse()
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
        deadline.CancelAfter(Timeout);
        try
        {
            _hostLimit.Enter(deadline.Token);
        }
        catch (OperationCanceledException e)
        {
            throw Cancelled(e);
        }

        HttpResponseMessage? response = null;
        var handedOut = false;
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(Method), Uri);
            message.Headers.Range = _range;
            response = SharedHttpClient.Client.Send(message, HttpCompletionOption.ResponseHeadersRead, deadline.Token);
            var code = (int)response.StatusCode;
            if (code >= 400)
                throw new HttpFetchException(HttpFetchStatus.ProtocolError, "the server answered " + code + " " + response.ReasonPhrase + " for " + Uri, statusCode: code);
            var result = new HttpFetchResponse(this, response, _hostLimit);
            handedOut = true;
            return result;
        }
        catch (OperationCanceledException e)
        {
            throw Cancelled(e);
        }
        catch (HttpRequestException e)
        {
            var status = e.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => HttpFetchStatus.NameResolutionFailure,
                HttpRequestError.ConnectionError => HttpFetchStatus.ConnectFailure,
                _ => HttpFetchStatus.SendFailure,
            };
            throw new HttpFetchException(status, e.Message + " (" + Uri + ")", e);
        }
        finally
        {
            if (!handedOut)
            {
                response?.Dispose();
                _hostLimit.Leave();
            }
        }
    }

    private HttpFetchException Cancelled(OperationCanceledException e) =>
        _abort.IsCancellationRequested
            ? new HttpFetchException(HttpFetchStatus.RequestCanceled, "the fetch of " + Uri + " was aborted", e)
            : new HttpFetchException(HttpFetchStatus.Timeout, "no answer from " + Uri + " within " + Timeout + " ms", e);
}
