using System.Security.Cryptography;
using System.Text;
using Engine.Platform;
using Engine.Web;

namespace Engine.Catalog;

/// <summary>
/// The persistent folder of downloaded content: bundles named by their content hash, and the remote catalogs
/// last applied, named by the digest of their id so that no catalog text chooses a path.
/// </summary>
internal sealed class ContentCache(string root)
{
    public const string FolderName = "content_cache";

    public string Root { get; } = root;

    public string BundlePath(string hash) => Path.Combine(Root, hash.ToLowerInvariant() + ".bundle");

    public bool IsCached(ContentLocation location) => File.Exists(BundlePath(location.Hash));

    /// <summary>The cached copy of a remote catalog and its hash; none when there is no whole, readable copy.</summary>
    public (CatalogFile File, string Hash)? ReadCatalog(string remoteId)
    {
        var json = CatalogPath(remoteId, ".json");
        var hash = CatalogPath(remoteId, ".hash");
        try
        {
            if (!File.Exists(json) || !File.Exists(hash))
                return null;
            return (CatalogFile.Parse(File.ReadAllBytes(json), json), File.ReadAllText(hash).Trim());
        }
        catch (Exception e) when (e is CatalogException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Keeps a remote catalog and its hash; the hash is written last, so a cut write leaves no copy that counts.</summary>
    public void StoreCatalog(string remoteId, byte[] json, string hash)
    {
        var hashPath = CatalogPath(remoteId, ".hash");
        Directory.CreateDirectory(Path.GetDirectoryName(hashPath)!);
        File.Delete(hashPath);
        WriteWhole(CatalogPath(remoteId, ".json"), json);
        WriteWhole(hashPath, Encoding.UTF8.GetBytes(hash));
    }

    /// <summary>
    /// Downloads one bundle from <paramref name="url"/> into the cache, counting every read into <paramref name="progress"/>;
    /// a body whose size or digest differs from the location's is thrown away and raises an error.
    /// </summary>
    public async Task DownloadAsync(ContentLocation location, Uri url, DownloadOperation progress, CancellationToken cancel)
    {
        Directory.CreateDirectory(Root);
        var target = BundlePath(location.Hash);
        var part = target + ".part";
        try
        {
            await using (var file = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var length = await SharedWebClient.CopyToAsync(url, file, location.Size, n => progress.AddDownloaded(n), AppFacts.Timeouts, cancel)
                    .ConfigureAwait(false);
                if (length != location.Size)
                    throw new CatalogException(url + " sent " + length + " bytes, expected " + location.Size);
            }
            string actual;
            await using (var written = File.OpenRead(part))
                actual = Convert.ToHexStringLower(await MD5.HashDataAsync(written, cancel).ConfigureAwait(false));
            if (actual != location.Hash)
                throw new CatalogException(url + " has the digest " + actual + ", expected " + location.Hash);
            File.Move(part, target, overwrite: true);
        }
        finally
        {
            File.Delete(part);
        }
    }

    private string CatalogPath(string remoteId, string extension) =>
        Path.Combine(Root, "catalogs", Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(remoteId))) + extension);

    private static void WriteWhole(string path, byte[] bytes)
    {
        var temporary = path + ".part";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
    }
}
