using System.Runtime.InteropServices;

namespace first_scene_common.framework_hotfix;

/// <summary>Tells a regular file from a FIFO, socket or device without opening it; .NET's file attributes cannot.</summary>
internal static class FileKind
{
    private const int AtCurrentFolder = -100;
    private const uint TypeField = 1;
    private const int ModeOffset = 28;
    private const int TypeBits = 0xF000;
    private const int RegularType = 0x8000;
    private const int NotImplemented = 38;

    /// <summary>True for a regular file, following links; false for anything else or for a path that is gone.</summary>
    public static bool IsRegular(string path)
    {
        if (!OperatingSystem.IsLinux())
            return File.Exists(path);
        var buffer = new byte[256];
        try
        {
            if (statx(AtCurrentFolder, path, 0, TypeField, buffer) != 0)
                return Marshal.GetLastPInvokeError() == NotImplemented && File.Exists(path);
        }
        catch (EntryPointNotFoundException)
        {
            // A C library without the call: no worse off than before the check existed.
            return File.Exists(path);
        }
        return (BitConverter.ToUInt16(buffer, ModeOffset) & TypeBits) == RegularType;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirFd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
