using Engine.Platform;

namespace first_scene_common.framework_hotfix;

/// <summary>
/// Stateless helpers for files, paths, JSON, digests and loaded code. Most file operations report failure
/// by their result after writing the caught error to the log as an exception entry.
/// </summary>
public static partial class CommonUtil
{
    /// <summary>The cache root: the temporary cache directory on iOS, the persistent-data directory elsewhere.</summary>
    public static string cachePath =>
        AppFacts.Platform == HostPlatform.Ios ? AppFacts.TemporaryCachePath : AppFacts.PersistentDataPath;

    /// <summary>True when a file or a directory exists at <paramref name="path"/>.</summary>
    public static bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    /// <summary>Deletes a directory with all its contents, else a file; nothing at the path is no error.</summary>
    public static void Delete(string filePath)
    {
        if (Directory.Exists(filePath))
            Directory.Delete(filePath, recursive: true);
        else if (File.Exists(filePath))
            File.Delete(filePath);
    }

    /// <summary>Creates the directory and every missing parent.</summary>
    public static void CreateDir(string dir) => Directory.CreateDirectory(dir);

    /// <summary>Creates the parent directory of <paramref name="path"/>, when the path has one.</summary>
    private static void CreateParentOf(string path)
    {
        var parent = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(parent))
            Directory.CreateDirectory(parent);
    }
}
