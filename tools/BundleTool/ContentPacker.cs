using System.Globalization;
using Engine.Catalog;
using Engine.Content;
using first_scene_common.framework_hotfix;

namespace BundleTool;

/// <summary>
/// Packs content bundles from the sub-folders of a content folder, one bundle per folder, and writes their catalogs.
/// A bundle's keys are its asset names, and its file name carries its digest, so that a bundle that did not change
/// keeps its name and a changed one never meets an older copy under the same name.
/// </summary>
public static class ContentPacker
{
    /// <summary>Folder of content bundles on the server and in the built-in data directory.</summary>
    public const string FolderName = "addressable";

    public const string LocalBundleConfigName = "local_bundle_config.txt";

    /// <summary>
    /// Internal id of the remote catalog in every catalog written here. The content catalog manager's hook sends
    /// it to the catalog copy it downloaded and its ".hash" to the chosen version's folder, so the host is a placeholder.
    /// </summary>
    public const string RemoteCatalogId = "http://update.invalid/" + FolderName + "/catalog.json";

    /// <summary>Where remote bundle ids point before the hook sends them to the chosen version's folder.</summary>
    private const string RemoteBundleRoot = "http://update.invalid/" + FolderName + "/";

    public const string VersionListName = "version.txt";

    /// <summary>
    /// Writes the built-in content into <paramref name="builtInDir"/>: the bundles and "local_bundle_config.txt" in its
    /// "addressable" folder (bundles of earlier builds go), and the built-in catalog, whose ids are relative to the directory.
    /// </summary>
    public static IReadOnlyList<CatalogFile.Entry> WriteBuiltIn(string contentFolder, string builtInDir)
    {
        var bundles = Pack(contentFolder);
        var folder = Path.Combine(builtInDir, FolderName);
        Directory.CreateDirectory(folder);
        foreach (var old in Directory.GetFiles(folder, "*.bundle"))
        {
            if (!bundles.Any(b => b.FileName == Path.GetFileName(old)))
                File.Delete(old);
        }
        foreach (var bundle in bundles)
            File.WriteAllBytes(Path.Combine(folder, bundle.FileName), bundle.Bytes);
        File.WriteAllText(Path.Combine(folder, LocalBundleConfigName), CommonUtil.ObjectToJson(bundles.Select(b => b.FileName).ToArray()));
        var entries = bundles.Select(b => b.Entry(FolderName + "/")).ToList();
        File.WriteAllBytes(Path.Combine(builtInDir, ContentCatalogs.BuiltInCatalogFileName),
            new CatalogFile { RemoteCatalog = RemoteCatalogId, Bundles = entries }.ToBytes());
        return entries;
    }

    /// <summary>
    /// Publishes a content version into <paramref name="updateFolder"/>: its bundles, its catalog and the catalog's
    /// ".hash" in "addressable/" + version + "_" + time stamp, and its line first in "addressable/version.txt".
    /// The version name's size and digest are those of the catalog.
    /// </summary>
    public static PublishedContent Publish(string contentFolder, string updateFolder, ContentRequest request)
    {
        var catalogName = CatalogName(request.CatalogName);
        var bundles = Pack(contentFolder);
        var json = new CatalogFile { RemoteCatalog = RemoteCatalogId, Bundles = [.. bundles.Select(b => b.Entry(RemoteBundleRoot))] }.ToBytes();
        var hash = MD5Hash.GetMD5Hash(json);
        var versionName = VersionName.Of(request.Version, request.MinAppVersion, request.Timestamp, json.Length, hash);
        var versionFolder = Path.Combine(updateFolder, FolderName,
            request.Version.ToString(CultureInfo.InvariantCulture) + "_" + request.Timestamp.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(versionFolder);
        foreach (var bundle in bundles)
            File.WriteAllBytes(Path.Combine(versionFolder, bundle.FileName), bundle.Bytes);
        var catalogPath = Path.Combine(versionFolder, catalogName + ".json");
        File.WriteAllBytes(catalogPath, json);
        File.WriteAllText(Path.Combine(versionFolder, catalogName + ".hash"), hash);
        var line = versionName + " " + catalogName + " " + (request.Enabled ? "true" : "false");
        VersionListFile.Prepend(Path.Combine(updateFolder, FolderName, VersionListName), line);
        return new PublishedContent(versionName, versionFolder, catalogPath, line);
    }

    /// <summary>A catalog name names files in the version folder and is a piece of a line split at blanks: a bare file name without blanks.</summary>
    private static string CatalogName(string name) =>
        !name.Any(char.IsWhiteSpace) && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && name.IndexOf('\\') < 0
            ? OptionValues.FileName(name, "the catalog name")
            : throw new ArgumentException("the catalog name must be a file name without blanks: \"" + name + "\"");

    /// <summary>One packed bundle: its file name, bytes and keys.</summary>
    private sealed record PackedBundle(string FileName, byte[] Bytes, IReadOnlyList<string> Keys)
    {
        public CatalogFile.Entry Entry(string idPrefix) => new(idPrefix + FileName, Bytes.Length, MD5Hash.GetMD5Hash(Bytes), Keys);
    }

    /// <summary>A bundle per sub-folder, in name order; a file beside the sub-folders or a key in two bundles is refused.</summary>
    private static List<PackedBundle> Pack(string contentFolder)
    {
        if (!Directory.Exists(contentFolder))
            throw new DirectoryNotFoundException("no such folder: " + contentFolder);
        if (Directory.GetFiles(contentFolder) is [var stray, ..])
            throw new ArgumentException("every content file belongs in a bundle folder: " + stray);
        var bundles = new List<PackedBundle>();
        var owners = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var dir in Directory.GetDirectories(contentFolder).Order(StringComparer.Ordinal))
        {
            var assets = FolderAssets.Read(dir);
            var name = Path.GetFileName(dir);
            foreach (var (key, _) in assets)
            {
                if (!owners.TryAdd(key, name))
                    throw new ArgumentException("the key " + key + " is in both " + owners[key] + " and " + name);
            }
            var bytes = ContentBundleWriter.ToBytes(assets);
            bundles.Add(new PackedBundle(name + "_" + MD5Hash.GetMD5Hash(bytes) + ".bundle", bytes, [.. assets.Select(a => a.Key)]));
        }
        return bundles.Count > 0 ? bundles : throw new ArgumentException("no bundle folders in " + contentFolder);
    }
}
