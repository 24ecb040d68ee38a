using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Web;

namespace Engine.Catalog;

/// <summary>
/// The persistent folder of downloaded content: bundles named by their content hash, the last whole catalog, and the
/// remote catalogs last applied, named by the digest of their id so that no catalog text chooses a path.
/// </summary>
internal sealed class ContentCache(string root)
{
    public const string FolderName = "content_cache";

    private const string PartExtension = ".part";

    /// <summary>The ".part" files of the downloads running in this process; every other one was left by a start that ended midway.</summary>
    private static readonly ConcurrentDictionary<string, byte> Downloading = new();

    /// <summary>Folders found to be files, each reported once per process.</summary>
    private static readonly ConcurrentDictionary<string, byte> Blocked = new();

    public string Root { get; } = root;

    /// <summary>The catalog whose content was last found all here; the game falls back on it while newer content is not.</summary>
    public string WholeCatalogPath => Path.Combine(Root, "whole_catalog.json");

    private string CatalogFolder => Path.Combine(Root, "catalogs");

    public string BundlePath(string hash) => Path.Combine(Root, hash.ToLowerInvariant() + ".bundle");

    /// <summary>True once the cached bundle has passed its digest in this process; one that fails is deleted, so that it is fetched again.</summary>
    public bool IsWhole(ContentLocation location)
    {
        var path = BundlePath(location.Hash);
        if (BundleDigests.IsWhole(path, location.Hash))
            return true;
        if (FileKind.IsRegular(path))
            Delete(path);
        return false;
    }

    /// <summary>The cached copy of a remote catalog and its hash; none when there is no whole, readable pair.</summary>
    public (CatalogFile File, string Hash)? ReadCatalog(string remoteId)
    {
        var hashPath = CatalogPath(remoteId, ".hash");
        try
        {
            if (!FileKind.IsRegular(hashPath))
                return null;
            var hash = File.ReadAllText(hashPath).Trim();
            var json = CatalogPath(remoteId, "." + hash + ".json");
            if (!CatalogFile.IsContentHash(hash) || !FileKind.IsRegular(json))
                return null;
            var bytes = File.ReadAllBytes(json);
            return Convert.ToHexStringLower(MD5.HashData(bytes)) == hash ? (CatalogFile.Parse(bytes, json), hash) : null;
        }
        catch (Exception e) when (e is CatalogException or IOException or UnauthorizedAccessException)
        {
            Log.Warning("the cached catalog " + hashPath + " cannot be read: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Keeps a remote catalog and its hash as a pair that is always whole: the ".json" goes to a name of its own hash,
    /// then the ".hash" that names it is put in place. Until that last step the previous pair stays in use.
    /// </summary>
    public void StoreCatalog(string remoteId, byte[] json, string hash)
    {
        hash = hash.ToLowerInvariant();
        if (!Folder(CatalogFolder))
            return;
        var kept = CatalogPath(remoteId, "." + hash + ".json");
        try
        {
            WriteWhole(kept, json);
            WriteWhole(CatalogPath(remoteId, ".hash"), Encoding.UTF8.GetBytes(hash));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("the catalog " + remoteId + " cannot be cached, the previous copy stays in use: " + e.Message);
            return;
        }
        var prefix = Path.GetFileName(CatalogPath(remoteId, "."));
        foreach (var old in Directory.EnumerateFiles(CatalogFolder, prefix + "*.json").Where(f => f != kept))
            Delete(old);
    }

    /// <summary>Keeps <paramref name="catalog"/> as the last whole one; a write that fails leaves the previous one.</summary>
    public void KeepWholeCatalog(CatalogFile catalog)
    {
        if (!Folder(Root))
            return;
        try
        {
            WriteWhole(WholeCatalogPath, catalog.ToBytes());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("the catalog whose content is whole cannot be kept: " + e.Message);
        }
    }

    /// <summary>
    /// Deletes the bundles that none of <paramref name="namedHashes"/> names, and the ".part" files that no download
    /// of this process writes. What is not a regular file is left alone.
    /// </summary>
    public void Evict(IEnumerable<string> namedHashes)
    {
        var named = namedHashes.Select(h => h.ToLowerInvariant()).ToHashSet(StringComparer.Ordinal);
        if (!Directory.Exists(Root))
            return;
        foreach (var file in Directory.EnumerateFiles(Root))
        {
            var unnamed = Path.GetExtension(file) == ".bundle" && !named.Contains(Path.GetFileNameWithoutExtension(file));
            var orphan = Path.GetExtension(file) == PartExtension && !Downloading.ContainsKey(file);
            if ((unnamed || orphan) && FileKind.IsRegular(file))
                Delete(file);
        }
    }

    /// <summary>
    /// Downloads one bundle from <paramref name="url"/> into the cache, counting every read into <paramref name="progress"/>;
    /// a body whose size or digest differs from the location's is thrown away and raises an error.
    /// </summary>
    public async Task DownloadAsync(ContentLocation location, Uri url, DownloadOperation progress, CancellationToken cancel)
    {
        if (!Folder(Root))
            throw new CatalogException("there is no content cache folder at " + Root);
        var target = BundlePath(location.Hash);
        var part = target + PartExtension;
        Downloading[part] = 0;
        try
        {
            await using (var file = CreateFresh(part))
            {
                var (length, md5) = await SharedWebClient.CopyToAsync(url, file, location.Size, n => progress.AddDownloaded(n), AppFacts.Timeouts, cancel)
                    .ConfigureAwait(false);
                if (length != location.Size)
                    throw new CatalogException(url + " sent " + length + " bytes, expected " + location.Size);
                var actual = Convert.ToHexStringLower(md5);
                if (actual != location.Hash)
                    throw new CatalogException(url + " has the digest " + actual + ", expected " + location.Hash);
            }
            File.Move(part, target, overwrite: true);
            BundleDigests.MarkWhole(target, location.Hash);
        }
        finally
        {
            File.Delete(part);
            Downloading.TryRemove(part, out _);
        }
    }

    /// <summary>Forgets which folders were reported, for a fresh engine.</summary>
    public static void Reset() => Blocked.Clear();

    /// <summary>Creates <paramref name="path"/> when it is missing; false, reported once by path, when a file stands there.</summary>
    private static bool Folder(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var blocking = path;
            while (blocking != null && !File.Exists(blocking))
                blocking = Path.GetDirectoryName(blocking);
            if (Blocked.TryAdd(blocking ?? path, 0))
                Log.Warning("the content cache folder " + (blocking ?? path) + " cannot be made, content is not kept there: " + e.Message);
            return false;
        }
    }

    private static void Delete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("cannot delete " + path + ": " + e.Message);
        }
        BundleDigests.Forget(path);
    }

    private string CatalogPath(string remoteId, string extension) =>
        Path.Combine(CatalogFolder, Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(remoteId))) + extension);

    private static void WriteWhole(string path, byte[] bytes)
    {
        var temporary = path + PartExtension;
        using (var file = CreateFresh(temporary))
            file.Write(bytes);
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>A new file at <paramref name="path"/>; whatever stood there goes first, so that a FIFO left at the name is never opened.</summary>
    private static FileStream CreateFresh(string path)
    {
        File.Delete(path);
        return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
    }
}
