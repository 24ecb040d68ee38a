using Engine.Diagnostics;
using Engine.Gui;
using Engine.Platform;
using Raylib_cs;

namespace Engine.Hosting;

/// <summary>
/// Runs the frame loop in a native Raylib window: one frame per display frame, the GUI drawn into the
/// window with the mouse fed to it, closed when the user closes the window or the application quits.
/// </summary>
public sealed class WindowHost : EngineHost
{
    private static readonly Color Background = new(24, 26, 32, 255);

    /// <summary>
    /// How long the frames at the start run without waiting for the display: the boot's steps each wait for a frame
    /// boundary, and frames drawn faster than the display shows them cost nothing to see.
    /// </summary>
    private static readonly TimeSpan UnpacedStart = TimeSpan.FromSeconds(0.5);

    private bool _open;

    public WindowHost(HostSettings settings, string title)
        : base(settings, new GuiDriver(new RaylibGuiBackend()))
    {
        if (DisplayCheck.WhyNoDisplay(out var connection) is { } reason)
        {
            base.Dispose();
            throw new InvalidOperationException("the window could not be opened: " + reason);
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        try
        {
            Raylib.InitWindow(settings.ScreenWidth, settings.ScreenHeight, title);
        }
        finally
        {
            DisplayCheck.Release(connection);
        }
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("the window could not be opened");
        _open = true;
        Raylib.SetExitKey(KeyboardKey.Null);
    }

    /// <summary>
    /// Runs frames until the limit, the window's close or the application's quit; when a screenshot path
    /// is given, the last frame drawn is written there as a PNG.
    /// </summary>
    /// <returns>The number of frames run.</returns>
    public int Run(RunLimit limit, string? screenshotPath = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var frames = 0;
        var paced = false;
        while (!Frames.HasQuit && !Raylib.WindowShouldClose())
        {
            AppFacts.ScreenWidth = Raylib.GetScreenWidth();
            AppFacts.ScreenHeight = Raylib.GetScreenHeight();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Background);
            Frames.RunFrame();
            frames++;
            var last = Frames.HasQuit || limit.IsReached(frames, clock.Elapsed);
            if (last && screenshotPath != null)
            {
                WriteScreenshot(screenshotPath);
                screenshotPath = null;
            }
            Raylib.EndDrawing();
            if (last)
                break;
            if (!paced && clock.Elapsed >= UnpacedStart)
            {
                PaceToDisplay();
                paced = true;
            }
        }
        if (screenshotPath != null)
            Log.Warning("no screenshot was written: the window closed before the run ended");
        return frames;
    }

    /// <summary>From now on one frame per display frame.</summary>
    private static void PaceToDisplay()
    {
        Raylib.SetWindowState(ConfigFlags.VSyncHint);
        var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(refresh > 0 ? refresh : 60);
    }

    public override void Dispose()
    {
        base.Dispose();
        if (_open)
        {
            _open = false;
            Raylib.CloseWindow();
        }
    }

    /// <summary>Writes what the frame drew so far; the image goes beside the target first so no half-written file is left there.</summary>
    private static void WriteScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        var staging = Path.Combine(folder, "." + Path.GetFileNameWithoutExtension(full) + "-" + Environment.ProcessId + ".png");
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, staging))
                throw new IOException("could not write the screenshot " + full);
            File.Move(staging, full, overwrite: true);
            Log.Info("screenshot written to " + full);
        }
        finally
        {
            Raylib.UnloadImage(image);
            if (File.Exists(staging))
                File.Delete(staging);
        }
    }
}
