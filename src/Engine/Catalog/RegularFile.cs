using System.Runtime.InteropServices;

namespace Engine.Catalog;

/// <summary>Tells a regular file from a FIFO, socket, device, link or folder without opening it: opening a FIFO waits for a writer for good.</summary>
internal static partial class RegularFile
{
    private const int CurrentFolder = -100;
    private const int DoNotFollowLinks = 0x100;
    private const uint TypeWanted = 0x1;
    private const int ModeOffset = 28;
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;

    /// <summary>True when <paramref name="path"/> is a regular file itself, not a link to one.</summary>
    public static bool Is(string path)
    {
        if (!OperatingSystem.IsLinux())
            return File.Exists(path) && (File.GetAttributes(path) & FileAttributes.ReparsePoint) == 0;
        // statx has one layout on every architecture, unlike stat.
        var buffer = new byte[256];
        return Statx(CurrentFolder, path, DoNotFollowLinks, TypeWanted, buffer) == 0
            && (BitConverter.ToUInt16(buffer, ModeOffset) & TypeMask) == RegularType;
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int folder, string path, int flags, uint mask, [Out] byte[] buffer);
}
