using System.Runtime.InteropServices;

namespace Engine.Hosting;

/// <summary>
/// Tells whether a window can be opened before Raylib tries: on Linux its window library crashes the
/// process instead of failing when there is no X display to connect to.
/// </summary>
public static partial class DisplayCheck
{
    /// <summary>Why no window can be opened, or null when one can.</summary>
    /// <param name="connection">
    /// The X connection made to tell, or zero; hand it to <see cref="Release"/> once the window is open. An X server
    /// that loses its last client resets, and the window's own connection would wait for that reset to end.
    /// </param>
    public static string? WhyNoDisplay(out IntPtr connection)
    {
        connection = IntPtr.Zero;
        if (!OperatingSystem.IsLinux())
            return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "there is no display to open a window on (DISPLAY is not set); run with --headless or under a display server"
                : null;
        try
        {
            connection = XOpenDisplay(IntPtr.Zero);
            if (connection == IntPtr.Zero)
                return "the X display " + Environment.GetEnvironmentVariable("DISPLAY") + " cannot be reached";
            return null;
        }
        catch (DllNotFoundException)
        {
            return "the X11 client library (libX11) is missing";
        }
    }

    /// <summary>Closes a connection that <see cref="WhyNoDisplay"/> handed out.</summary>
    public static void Release(IntPtr connection)
    {
        if (connection != IntPtr.Zero)
            _ = XCloseDisplay(connection);
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
