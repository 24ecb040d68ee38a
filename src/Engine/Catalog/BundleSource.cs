using Engine.Content;
using Engine.Platform;
using Engine.Web;

namespace Engine.Catalog;

/// <summary>Finds a located content bundle on this device and reads one asset from it; nothing is downloaded here.</summary>
internal static class BundleSource
{
    /// <summary>
    /// The whole file of the bundle at <paramref name="location"/>: its cached copy when <paramref name="resolvedId"/> is a URL,
    /// else that path, relative ones taken from the built-in data directory. Catalogs come from the server, so a
    /// local id that leads out of the built-in data directory is refused.
    /// </summary>
    public static string WholeFile(ContentLocation location, string resolvedId, ContentCache cache)
    {
        if (SharedWebClient.ParseHttpUrl(resolvedId) != null)
        {
            return cache.IsWhole(location)
                ? cache.BundlePath(location.Hash)
                : throw new CatalogException("content bundle " + resolvedId + " has not been downloaded whole");
        }
        var path = LocalPath(resolvedId) ?? throw new CatalogException("content bundle " + resolvedId + " lies outside the built-in data directory");
        return BundleDigests.IsWhole(path, location.Hash)
            ? path
            : throw new CatalogException("content bundle " + path + " is missing or does not have the digest " + location.Hash);
    }

    /// <summary>True when the bundle is here and whole; a location that can never be had counts as not here.</summary>
    public static bool IsHere(ContentLocation location, string resolvedId, ContentCache cache) =>
        SharedWebClient.ParseHttpUrl(resolvedId) != null
            ? cache.IsWhole(location)
            : LocalPath(resolvedId) is { } path && BundleDigests.IsWhole(path, location.Hash);

    /// <summary>The asset <paramref name="name"/> of the whole bundle in <paramref name="path"/>, read from its file alone.</summary>
    public static BundleAsset ReadAsset(string path, string name)
    {
        var bundle = ContentBundle.LoadFromFile(path) ?? throw new CatalogException("not a content bundle: " + path);
        try
        {
            return bundle.LoadAsset(name) ?? throw new CatalogException("content bundle " + path + " holds no asset " + name);
        }
        finally
        {
            bundle.Unload();
        }
    }

    /// <summary>The full path of a local id inside the built-in data directory; none for one that leads out of it.</summary>
    private static string? LocalPath(string resolvedId)
    {
        var root = Path.GetFullPath(AppFacts.BuiltInDataPath);
        var path = Path.GetFullPath(Path.Combine(root, resolvedId));
        return path.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? path : null;
    }
}
