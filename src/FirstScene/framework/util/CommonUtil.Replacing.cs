using Engine.Diagnostics;

namespace first_scene_common.framework_hotfix;

/// <summary>Replacing a file whole, by way of a temporary file beside it.</summary>
public static partial class CommonUtil
{
    /// <summary>
    /// Puts new contents at <paramref name="path"/>: <paramref name="write"/> fills a sibling temporary file, which then
    /// replaces the file there, so that a failure leaves that file whole and removes only what this call wrote. A copy
    /// names its source in <paramref name="copiedFrom"/> and gives the new file the source's mode, as a file copy does;
    /// other writes keep the mode of the file they replace. Where no sibling can be made (a folder that takes no new
    /// names, a name with no room left), <paramref name="write"/> fills the file itself, which a failure cannot keep.
    /// </summary>
    private static void ReplaceFile(string path, Action<string> write, string? copiedFrom = null)
    {
        var target = LinkedFile(path);
        var replacing = OpenForWriting(target, copiedFrom);
        var temp = SiblingTempPath(target);
        if (!TryCreate(temp))
        {
            write(target);
            return;
        }
        try
        {
            write(temp);
            if (replacing && copiedFrom == null && !OperatingSystem.IsWindows())
                File.SetUnixFileMode(temp, File.GetUnixFileMode(target));
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            RemoveLeftover(temp);
            throw;
        }
    }

    /// <summary>Makes an empty file at the free name <paramref name="path"/>; false when the folder or the name refuses it.</summary>
    private static bool TryCreate(string path)
    {
        try
        {
            new FileStream(path, FileMode.CreateNew, FileAccess.Write).Dispose();
            return true;
        }
        catch (Exception e) when (e is UnauthorizedAccessException or PathTooLongException)
        {
            return false;
        }
    }

    /// <summary>
    /// Opens the target as a write in place would, so that what refuses such a write (a read-only file, a running
    /// executable, a directory) refuses before anything is written; true when a file is there. A copy holds its source
    /// open meanwhile and opens the target unshared, which the file lock refuses when both name the same file.
    /// </summary>
    private static bool OpenForWriting(string target, string? copiedFrom)
    {
        using var source = copiedFrom == null ? null : new FileStream(copiedFrom, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            using (new FileStream(target, FileMode.Open, FileAccess.Write, source == null ? FileShare.Read : FileShare.None))
                return true;
        }
        catch (FileNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The file a symbolic link at <paramref name="path"/> leads to, which a write in place would change; else the path.</summary>
    private static string LinkedFile(string path) =>
        File.Exists(path) && new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true) is { } linked ? linked.FullName : path;

    /// <summary>A free, hidden name beside <paramref name="path"/>, on the same file system.</summary>
    private static string SiblingTempPath(string path)
    {
        var dir = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(path));
        var name = "." + Path.GetFileName(Path.TrimEndingDirectorySeparator(path)) + "." + Path.GetRandomFileName();
        return string.IsNullOrEmpty(dir) ? name : dir + "/" + name;
    }

    /// <summary>
    /// Removes a temporary file of a failed write, or what a move set aside, when there is one; a failure to is logged,
    /// since the write or move it follows has its own outcome.
    /// </summary>
    private static void RemoveLeftover(string path)
    {
        try
        {
            Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception(e);
        }
    }
}
