namespace BundleTool;

/// <summary>The files below a folder as bundle assets, named by their path relative to it with "/" between parts.</summary>
public static class FolderAssets
{
    /// <summary>Every file below <paramref name="folder"/> except <paramref name="skipFile"/> (the bundle being written).</summary>
    public static List<KeyValuePair<string, byte[]>> Read(string folder, string? skipFile = null)
    {
        var root = Path.GetFullPath(folder);
        if (!Directory.Exists(root))
            throw new DirectoryNotFoundException("no such folder: " + folder);
        var skip = skipFile == null ? null : Path.GetFullPath(skipFile);
        var assets = new List<KeyValuePair<string, byte[]>>();
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            if (string.Equals(file, skip, StringComparison.Ordinal))
                continue;
            var name = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            assets.Add(new(name, File.ReadAllBytes(file)));
        }
        return assets;
    }
}
