using System.Text;
using Engine.Diagnostics;

namespace first_scene_common.framework_hotfix;

/// <summary>Reading, writing, copying and moving files.</summary>
public static partial class CommonUtil
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The whole file as text, or null when no file exists there.</summary>
    public static string? fileToString(string filePath) =>
        File.Exists(filePath) ? File.ReadAllText(filePath, Encoding.UTF8) : null;

    /// <summary>The whole file as bytes, or null when no file exists there.</summary>
    public static byte[]? fileToBytes(string filePath) => File.Exists(filePath) ? File.ReadAllBytes(filePath) : null;

    /// <summary>Writes <paramref name="str"/> as the whole file, creating a missing parent directory once.</summary>
    public static bool stringToFile(string filePath, string str)
    {
        for (var retried = false; ; retried = true)
        {
            try
            {
                ReplaceFile(filePath, temp => File.WriteAllText(temp, str, Utf8NoBom));
                return true;
            }
            catch (DirectoryNotFoundException) when (!retried)
            {
                CreateParentOf(filePath);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                return false;
            }
        }
    }

    /// <summary>Writes <paramref name="bytes"/> as the whole file; a missing directory is a failure like any other.</summary>
    public static bool bytesToFile(string filePath, byte[] bytes)
    {
        try
        {
            ReplaceFile(filePath, temp => File.WriteAllBytes(temp, bytes));
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }

    /// <summary>Copies a file over whatever file is at the target, creating a missing parent directory once.</summary>
    public static bool Copy(string inFilePath, string outFilePath)
    {
        for (var retried = false; ; retried = true)
        {
            try
            {
                ReplaceFile(outFilePath, temp => File.Copy(inFilePath, temp, overwrite: true), copiedFrom: inFilePath);
                return true;
            }
            catch (DirectoryNotFoundException) when (!retried && File.Exists(inFilePath))
            {
                CreateParentOf(outFilePath);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                return false;
            }
        }
    }

    /// <summary>Moves a directory or a file to <paramref name="destPath"/>, replacing what is there.</summary>
    public static bool Move(string srcPath, string destPath)
    {
        for (var retried = false; ; retried = true)
        {
            if (srcPath == destPath)
                return true;
            if (!Exists(srcPath))
                return false;
            if (SamePath(srcPath, destPath) || IsInside(destPath, srcPath) || IsInside(srcPath, destPath))
                return false;
            // What is at the destination steps aside instead of being deleted, so that a failed move can put it back.
            var aside = Exists(destPath) ? SiblingTempPath(destPath) : null;
            if (aside != null)
                MoveEntry(destPath, aside);
            try
            {
                MoveEntry(srcPath, destPath);
            }
            catch (DirectoryNotFoundException) when (!retried)
            {
                PutBack(aside, destPath);
                CreateParentOf(destPath);
                continue;
            }
            catch (Exception e)
            {
                Log.Exception(e);
                MoveBack(srcPath, destPath);
                PutBack(aside, destPath);
                return false;
            }
            if (aside != null)
                RemoveLeftover(aside);
            return true;
        }
    }

    /// <summary>Bytes of the file, or 0 (logged) when it cannot be read.</summary>
    public static long GetFileSize(string filePath)
    {
        try
        {
            return new FileInfo(filePath).Length;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return 0;
        }
    }

    /// <summary>The rest of the stream decoded as text files are; the stream stays open.</summary>
    public static string StreamToString(Stream srcStream)
    {
        using var reader = new StreamReader(srcStream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true, leaveOpen: true);
        return reader.ReadToEnd();
    }

    /// <summary>Removes a UTF-8 byte-order mark from the start of the file, in place.</summary>
    public static void ConvertFileToNoUTF8NoBom(string filePath)
    {
        byte[] rest;
        using (var file = new FileStream(filePath, FileMode.Open, FileAccess.Read))
        {
            Span<byte> head = stackalloc byte[3];
            if (file.ReadAtLeast(head, 3, throwOnEndOfStream: false) < 3 || head[0] != 0xEF || head[1] != 0xBB || head[2] != 0xBF)
                return;
            using var remaining = new MemoryStream();
            file.CopyTo(remaining);
            rest = remaining.ToArray();
        }
        bytesToFile(filePath, rest);
    }

    private static void MoveBack(string srcPath, string destPath)
    {
        if (!Directory.Exists(srcPath) && Directory.Exists(destPath))
            Directory.Move(destPath, srcPath);
        else if (!File.Exists(srcPath) && File.Exists(destPath))
            File.Move(destPath, srcPath);
    }

    /// <summary>Returns what stood at the destination of a failed move, in place of anything the move left there.</summary>
    private static void PutBack(string? aside, string destPath)
    {
        if (aside == null)
            return;
        Delete(destPath);
        MoveEntry(aside, destPath);
    }

    private static void MoveEntry(string from, string to)
    {
        if (Directory.Exists(from))
            Directory.Move(from, to);
        else
            File.Move(from, to);
    }

    private static bool SamePath(string a, string b) =>
        string.Equals(FullPath(a), FullPath(b), PathComparison);

    /// <summary>True when <paramref name="inner"/> lies below the directory path <paramref name="outer"/>.</summary>
    private static bool IsInside(string inner, string outer)
    {
        var root = FullPath(outer);
        if (!Path.EndsInDirectorySeparator(root))
            root += Path.DirectorySeparatorChar;
        return FullPath(inner).StartsWith(root, PathComparison);
    }

    private static string FullPath(string path) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));

    private static StringComparison PathComparison =>
        OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
}
