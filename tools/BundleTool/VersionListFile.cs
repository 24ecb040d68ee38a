namespace BundleTool;

/// <summary>A server version list ("hotfix_code/version.txt", "addressable/version.txt"): the first line that fits wins.</summary>
public static class VersionListFile
{
    /// <summary>
    /// Puts <paramref name="line"/> first in the list at <paramref name="path"/>, creating the list when there is none.
    /// An earlier line for the same name goes, so publishing again changes that name's flags instead of listing it twice.
    /// </summary>
    public static void Prepend(string path, string line)
    {
        var name = NameOf(line);
        var kept = File.Exists(path)
            ? File.ReadAllText(path).Split(["\r\n", "\r", "\n"], StringSplitOptions.RemoveEmptyEntries).Where(l => NameOf(l) != name)
            : [];
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        File.WriteAllText(path, string.Concat(kept.Prepend(line).Select(l => l + "\n")));
    }

    private static string NameOf(string line) => line.Split(' ')[0];
}
