using System.Security.Cryptography;
using Engine.Content;
using Engine.Platform;
using Engine.Web;

namespace Engine.Catalog;

/// <summary>Finds a located content bundle on this device and reads one asset from it; nothing is downloaded here.</summary>
internal static class BundleSource
{
    /// <summary>
    /// The file of the bundle at <paramref name="location"/>: its cached copy when <paramref name="resolvedId"/> is a URL,
    /// else that path, relative ones taken from the built-in data directory. Catalogs come from the server, so a
    /// local id that leads out of the built-in data directory is refused.
    /// </summary>
    public static string PathOf(ContentLocation location, string resolvedId, ContentCache cache)
    {
        if (SharedWebClient.ParseHttpUrl(resolvedId) != null)
        {
            return cache.IsCached(location)
                ? cache.BundlePath(location.Hash)
                : throw new CatalogException("content bundle " + resolvedId + " has not been downloaded");
        }
        var root = Path.GetFullPath(AppFacts.BuiltInDataPath);
        var path = Path.GetFullPath(Path.Combine(root, resolvedId));
        return path.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal)
            ? path
            : throw new CatalogException("content bundle " + resolvedId + " lies outside the built-in data directory");
    }

    /// <summary>The asset <paramref name="name"/> of the bundle in <paramref name="path"/>, whose bytes must have the digest <paramref name="hash"/>.</summary>
    public static async Task<BundleAsset> ReadAssetAsync(string path, string hash, string name, CancellationToken cancel)
    {
        byte[] bytes;
        try
        {
            bytes = await File.ReadAllBytesAsync(path, cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CatalogException("cannot read content bundle " + path + ": " + e.Message);
        }
        var digest = Convert.ToHexStringLower(MD5.HashData(bytes));
        if (digest != hash)
            throw new CatalogException("content bundle " + path + " has the digest " + digest + ", expected " + hash);
        var bundle = ContentBundle.LoadFromBytes(bytes) ?? throw new CatalogException("not a content bundle: " + path);
        var asset = bundle.LoadAsset(name);
        bundle.Unload();
        return asset ?? throw new CatalogException("content bundle " + path + " holds no asset " + name);
    }
}
