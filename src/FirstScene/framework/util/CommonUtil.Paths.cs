namespace first_scene_common.framework_hotfix;

/// <summary>Path texts.</summary>
public static partial class CommonUtil
{
    /// <summary>The directory part of <paramref name="path"/> with forward slashes; empty for a bare file name.</summary>
    public static string? GetDirectoryName(string? path) => Path.GetDirectoryName(path)?.Replace('\\', '/');

    /// <summary><paramref name="path"/> with <paramref name="suffix"/> between the file name and its extension.</summary>
    public static string addSuffixToFileName(string path, string suffix)
    {
        // The extension runs from the last dot, a trailing one included, which Path.GetExtension would drop.
        var fileName = Path.GetFileName(path);
        var dot = fileName.LastIndexOf('.');
        var name = dot < 0 ? fileName + suffix : fileName[..dot] + suffix + fileName[dot..];
        var dir = Path.GetDirectoryName(path);
        return string.IsNullOrEmpty(dir) ? name : dir + "/" + name;
    }
}
