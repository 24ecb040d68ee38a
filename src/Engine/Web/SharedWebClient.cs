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
    /// time-out) is a connection error, failing while the body arrives a data processing error.
    /// </summary>
    public static async Task<WebResponse> GetAsync(Uri uri)
    {
        HttpResponseMessage response;
        try
        {
            response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            return WebResponse.Failed(WebResult.ConnectionError, e is TaskCanceledException ? "request timed out" : e.Message);
        }

        using (response)
        {
            var status = (int)response.StatusCode;
            byte[] body;
            try
            {
                body = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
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
    /// Streams the body of <paramref name="uri"/> into <paramref name="target"/>, telling <paramref name="onRead"/> of
    /// every read; an answer of 400 or above, or a body longer than <paramref name="maxBytes"/>, raises an error.
    /// </summary>
    public static async Task<long> CopyToAsync(Uri uri, Stream target, long maxBytes, Action<int> onRead, CancellationToken cancel)
    {
        using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        var status = (int)response.StatusCode;
        if (status >= 400)
            throw new HttpRequestException("HTTP " + status + " for " + uri);
        await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var buffer = new byte[81920];
        long total = 0;
        int read;
        while ((read = await body.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            total += read;
            if (total > maxBytes)
                throw new IOException(uri + " sends more than the " + maxBytes + " bytes expected");
            await target.WriteAsync(buffer.AsMemory(0, read), cancel).ConfigureAwait(false);
            onRead(read);
        }
        return total;
    }
}
