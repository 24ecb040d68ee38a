using Engine.Platform;
using Engine.Web;

namespace Engine.Catalog;

/// <summary>
/// Reads a catalog file by its resolved id: an http(s) URL through the engine's web client, anything else as a local
/// path. Either read stops at <see cref="DownloadedText.MaxBytes"/> and at the operation's cancellation.
/// </summary>
internal static class CatalogSource
{
    public static async Task<byte[]> ReadAsync(string resolvedId, CancellationToken cancel)
    {
        if (SharedWebClient.ParseHttpUrl(resolvedId) is { } uri)
        {
            using var body = new MemoryStream();
            try
            {
                await SharedWebClient.CopyToAsync(uri, body, DownloadedText.MaxBytes, _ => { }, AppFacts.Timeouts, cancel).ConfigureAwait(false);
            }
            catch (Exception e) when (!cancel.IsCancellationRequested)
            {
                throw new CatalogException("cannot fetch " + resolvedId + ": " + e.Message);
            }
            return body.ToArray();
        }
        try
        {
            if (!FileKind.IsRegular(resolvedId))
                throw new FileNotFoundException("no file there");
            await using var file = new FileStream(resolvedId, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous);
            if (file.Length > DownloadedText.MaxBytes)
                throw new IOException("its length " + file.Length + " is above the " + DownloadedText.MaxBytes + " bytes allowed");
            var bytes = new byte[file.Length];
            await file.ReadExactlyAsync(bytes, cancel).ConfigureAwait(false);
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new CatalogException("cannot read " + resolvedId + ": " + e.Message);
        }
    }

    /// <summary>The text of a ".hash" file, without surrounding blanks or line ends.</summary>
    public static async Task<string> ReadHashAsync(string resolvedId, CancellationToken cancel) =>
        System.Text.Encoding.UTF8.GetString(await ReadAsync(resolvedId, cancel).ConfigureAwait(false)).Trim().TrimStart('\uFEFF');
}
