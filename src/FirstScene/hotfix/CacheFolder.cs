using System.IO.Enumeration;
using Engine.Diagnostics;

namespace first_scene_common.framework_hotfix;

/// <summary>Lists and clears the managers' cache folders, where a file that cannot be listed or deleted is logged, never thrown.</summary>
internal static class CacheFolder
{
    /// <summary>
    /// The regular files of <paramref name="dir"/>, and of its folders when <paramref name="recurse"/> is set; none when
    /// it is missing or cannot be listed. A FIFO, socket or device is left out unopened, since reading one may block for good.
    /// </summary>
    public static List<string> Files(string dir, bool recurse)
    {
        if (!Directory.Exists(dir))
            return [];
        try
        {
            // A linked folder leads out of the tree: its files belong elsewhere and are not ours to delete.
            return new FileSystemEnumerable<string>(dir, (ref FileSystemEntry entry) => entry.ToSpecifiedFullPath(),
                new EnumerationOptions { RecurseSubdirectories = recurse, AttributesToSkip = 0 })
            {
                ShouldIncludePredicate = (ref FileSystemEntry entry) => !entry.IsDirectory && FileKind.IsRegular(entry.ToFullPath()),
                ShouldRecursePredicate = (ref FileSystemEntry entry) => (entry.Attributes & FileAttributes.ReparsePoint) == 0,
            }.ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception(e);
            return [];
        }
    }

    /// <summary>Deletes a leftover; one that cannot be deleted is logged and left, so the caller's work still completes.</summary>
    public static void DeleteQuietly(string path)
    {
        try
        {
            CommonUtil.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception(e);
        }
    }
}
