using System.Net;

namespace Engine.Web;

/// <summary>The one HTTP client behind the web get, the legacy loader and the content catalog, so connections are pooled per process.</summary>
internal static class SharedWebClient
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    });

    /// <summary>The absolute http(s) address in <paramref name="url"/>, or none for anything else.</summary>
    public static Uri? ParseHttpUrl(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? uri
            : null;

    /// <summary>
    /// Fetches <paramref name="uri"/> whole; never throws. Failing before an answer (refused, unknown host,
    /// no head within the read time-out) is a connection error, failing while the body arrives a data processing
    /// error: a read that receives nothing for the read time-out, or a body longer than <paramref name="maxBytes"/>.
    /// </summary>
    public static async Task<WebResponse> GetAsync(Uri uri, long maxBytes, RequestTimeouts timeouts)
    {
        HttpResponseMessage response;
        try
        {
            response = await HeadWithinAsync(uri, timeouts.Read, CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            return WebResponse.Failed(WebResult.ConnectionError, e is TaskCanceledException ? "request timed out" : e.Message);
        }

        // Disposing an answer whose body was not read to its end closes its connection.
        using (response)
        {
            var status = (int)response.StatusCode;
            byte[] body;
            try
            {
                body = await ReadBodyAsync(response.Content, maxBytes, timeouts.Read).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                return WebResponse.Failed(WebResult.DataProcessingError, "reading the body failed: " + e.Message, status);
            }
            return status >= 400
                ? new WebResponse(WebResult.ProtocolError, status, body, "HTTP " + status)
                : new WebResponse(WebResult.Success, status, body, null);
        }
    }

    /// <summary>
    /// The whole body; a declared length above <paramref name="maxBytes"/> is refused before reading and a body that
    /// grows past it as soon as it does, so an endless body never fills the memory.
    /// </summary>
    private static async Task<byte[]> ReadBodyAsync(HttpContent content, long maxBytes, TimeSpan readTimeout)
    {
        if (content.Headers.ContentLength > maxBytes)
            throw new InvalidDataException("its length " + content.Headers.ContentLength + " is above the " + maxBytes + " bytes allowed");
        await using var stream = await content.ReadAsStreamAsync().ConfigureAwait(false);
        using var body = new MemoryStream();
        var buffer = new byte[81920];
        while (true)
        {
            var read = await ReadWithinAsync(stream, buffer, readTimeout, CancellationToken.None).ConfigureAwait(false);
            if (read == 0)
                return body.ToArray();
            if (body.Length + read > maxBytes)
                throw new InvalidDataException("it is longer than the " + maxBytes + " bytes allowed");
            body.Write(buffer, 0, read);
        }
    }

    /// <summary>
    /// Streams the body of <paramref name="uri"/> into <paramref name="target"/>, telling <paramref name="onRead"/> of
    /// every read; an answer of 400 or above, a body longer than <paramref name="maxBytes"/>, or a head or read that
    /// receives nothing for the read time-out raises an error.
    /// </summary>
    public static async Task<long> CopyToAsync(Uri uri, Stream target, long maxBytes, Action<int> onRead, RequestTimeouts timeouts,
        CancellationToken cancel)
    {
        var timeout = timeouts.Read;
        using var response = await HeadWithinAsync(uri, timeout, cancel).ConfigureAwait(false);
        var status = (int)response.StatusCode;
        if (status >= 400)
            throw new HttpRequestException("HTTP " + status + " for " + uri);
        await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var buffer = new byte[81920];
        long total = 0;
        int read;
        while ((read = await ReadWithinAsync(body, buffer, timeout, cancel).ConfigureAwait(false)) > 0)
        {
            total += read;
            if (total > maxBytes)
                throw new IOException(uri + " sends more than the " + maxBytes + " bytes expected");
            await target.WriteAsync(buffer.AsMemory(0, read), cancel).ConfigureAwait(false);
            onRead(read);
        }
        return total;
    }

    /// <summary>The answer's head; waiting for it is a read too, so a server that accepts and never answers is bounded the same way.</summary>
    private static async Task<HttpResponseMessage> HeadWithinAsync(Uri uri, TimeSpan readTimeout, CancellationToken cancel)
    {
        using var silence = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        silence.CancelAfter(readTimeout);
        try
        {
            return await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, silence.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new TimeoutException("no answer from " + uri + " within " + readTimeout.TotalMilliseconds + " ms");
        }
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
            throw new TimeoutException("nothing arrived for " + readTimeout.TotalMilliseconds + " ms");
        }
    }
}
