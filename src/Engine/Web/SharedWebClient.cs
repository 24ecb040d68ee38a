using System.Net;

namespace Engine.Web;

/// <summary>The one HTTP client behind the web get, the legacy loader and the content catalog, so connections are pooled per process.</summary>
internal static class SharedWebClient
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        // Every request bounds itself with the host's time-outs.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>The absolute http(s) address in <paramref name="url"/>, or none for anything else.</summary>
    public static Uri? ParseHttpUrl(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? uri
            : null;

    /// <summary>
    /// Fetches <paramref name="uri"/> whole; never throws, and every failure text names the URL. Failing before an
    /// answer (refused, unknown host, no head within the answer time-out) is a connection error, failing while the body
    /// arrives a data processing error: a read that receives nothing for the read time-out, a body that stays below the
    /// low-speed limit, or one longer than <paramref name="maxBytes"/>.
    /// </summary>
    public static async Task<WebResponse> GetAsync(Uri uri, long maxBytes, RequestTimeouts timeouts)
    {
        HttpResponseMessage response;
        try
        {
            response = await HeadWithinAsync(uri, timeouts, CancellationToken.None).ConfigureAwait(false);
        }
        catch (TimeoutException e)
        {
            return WebResponse.Failed(WebResult.ConnectionError, e.Message);
        }
        catch (Exception e)
        {
            return WebResponse.Failed(WebResult.ConnectionError, "the request to " + uri + " failed: " + e.Message);
        }

        // Disposing an answer whose body was not read to its end closes its connection.
        using (response)
        {
            var status = (int)response.StatusCode;
            using var body = new MemoryStream();
            try
            {
                await CopyBodyAsync(response.Content, body, maxBytes, _ => { }, timeouts, CancellationToken.None).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                return WebResponse.Failed(WebResult.DataProcessingError, "reading the body of " + uri + " failed: " + e.Message, status);
            }
            return status >= 400
                ? new WebResponse(WebResult.ProtocolError, status, body.ToArray(), "HTTP " + status + " from " + uri)
                : new WebResponse(WebResult.Success, status, body.ToArray(), null);
        }
    }

    /// <summary>
    /// Streams the body of <paramref name="uri"/> into <paramref name="target"/>, telling <paramref name="onRead"/> of
    /// every read; an answer of 400 or above, a body longer than <paramref name="maxBytes"/>, or a request that breaks one
    /// of <paramref name="timeouts"/> raises an error.
    /// </summary>
    public static async Task<long> CopyToAsync(Uri uri, Stream target, long maxBytes, Action<int> onRead, RequestTimeouts timeouts,
        CancellationToken cancel)
    {
        using var response = await HeadWithinAsync(uri, timeouts, cancel).ConfigureAwait(false);
        var status = (int)response.StatusCode;
        if (status >= 400)
            throw new HttpRequestException("HTTP " + status + " from " + uri);
        try
        {
            return await CopyBodyAsync(response.Content, target, maxBytes, onRead, timeouts, cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is TimeoutException or InvalidDataException)
        {
            throw new IOException("reading the body of " + uri + " failed: " + e.Message, e);
        }
    }

    /// <summary>The answer's head, which must arrive within the answer time-out, so a server that accepts and never answers costs a bounded wait.</summary>
    private static async Task<HttpResponseMessage> HeadWithinAsync(Uri uri, RequestTimeouts timeouts, CancellationToken cancel)
    {
        using var silence = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        silence.CancelAfter(timeouts.Answer);
        try
        {
            return await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, silence.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new TimeoutException("no answer within " + SecondsText.Of(timeouts.Answer) + " from " + uri);
        }
    }

    /// <summary>
    /// Copies the whole body; a declared length above <paramref name="maxBytes"/> is refused before reading and a body
    /// that grows past it as soon as it does, so an endless body never fills the memory or the disk.
    /// </summary>
    private static async Task<long> CopyBodyAsync(HttpContent content, Stream target, long maxBytes, Action<int> onRead,
        RequestTimeouts timeouts, CancellationToken cancel)
    {
        if (content.Headers.ContentLength > maxBytes)
            throw new InvalidDataException("its length " + content.Headers.ContentLength + " is above the " + maxBytes + " bytes allowed");
        await using var body = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var pace = new LowSpeedWatch(timeouts.LowSpeedLimit, timeouts.LowSpeedTime);
        var buffer = new byte[81920];
        long total = 0;
        int read;
        while ((read = await ReadWithinAsync(body, buffer, timeouts.Read, cancel).ConfigureAwait(false)) > 0)
        {
            total += read;
            if (total > maxBytes)
                throw new InvalidDataException("it is longer than the " + maxBytes + " bytes allowed");
            await target.WriteAsync(buffer.AsMemory(0, read), cancel).ConfigureAwait(false);
            onRead(read);
            if (pace.Crawls(read))
                throw new TimeoutException("it stayed below " + pace.Limit);
        }
        return total;
    }

    /// <summary>One read of a body, failing when nothing arrives for <paramref name="readTimeout"/>, so a silent server cannot hold a request for good.</summary>
    private static async Task<int> ReadWithinAsync(Stream stream, byte[] buffer, TimeSpan readTimeout, CancellationToken cancel)
    {
        using var silence = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        silence.CancelAfter(readTimeout);
        try
        {
            return await stream.ReadAsync(buffer, silence.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new TimeoutException("nothing arrived for " + SecondsText.Of(readTimeout));
        }
    }
}
