using Engine.Platform;
using Engine.Web;

namespace Engine.Catalog;

/// <summary>Reads a catalog file by its resolved id: an http(s) URL through the engine's web client, anything else as a local path.</summary>
internal static class CatalogSource
{
    public static async Task<byte[]> ReadAsync(string resolvedId, CancellationToken cancel)
    {
        if (SharedWebClient.ParseHttpUrl(resolvedId) is { } uri)
        {
            var response = await SharedWebClient.GetAsync(uri, long.MaxValue, AppFacts.Timeouts).ConfigureAwait(false);
            if (response.Result != WebResult.Success)
                throw new CatalogException("cannot fetch " + resolvedId + ": " + response.Error);
            return response.Bytes;
        }
        try
        {
            return await File.ReadAllBytesAsync(resolvedId, cancel).ConfigureAwait(false);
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
