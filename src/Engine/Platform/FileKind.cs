using System.Runtime.InteropServices;

namespace Engine.Platform;

/// <summary>Tells a regular file from a FIFO, socket or device without opening it; .NET's file attributes cannot.</summary>
public static class FileKind
{
    private const int AtCurrentFolder = -100;
    private const uint TypeField = 1;
    private const int ModeOffset = 28;
    private const int TypeBits = 0xF000;
    private const int RegularType = 0x8000;

    /// <summary>True for a regular file, following links; false for anything else or for a path that is gone.</summary>
    public static bool IsRegular(string path)
    {
        if (!OperatingSystem.IsLinux())
            return File.Exists(path);
        var buffer = new byte[256];
        try
        {
            // Where the call itself is refused (an old kernel or sandbox), a path that is gone still reads as gone.
            if (statx(AtCurrentFolder, path, 0, TypeField, buffer) != 0)
                return File.Exists(path);
        }
        catch (EntryPointNotFoundException)
        {
            // A C library without the call: no worse off than before the check existed.
            return File.Exists(path);
        }
        return (BitConverter.ToUInt16(buffer, ModeOffset) & TypeBits) == RegularType;
    }

    [DllImport("libc")]
    private static extern int statx(int dirFd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
