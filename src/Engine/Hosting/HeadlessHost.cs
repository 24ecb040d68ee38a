using System.Diagnostics;
using Engine.Gui;
using Engine.Platform;

namespace Engine.Hosting;

/// <summary>Runs the frame loop without a window, for tests, CI and servers; the GUI draws into a recording.</summary>
public sealed class HeadlessHost : EngineHost
{
    public HeadlessHost(HostSettings settings)
        : this(settings, new RecordingGuiBackend(settings.ScreenWidth, settings.ScreenHeight))
    {
    }

    private HeadlessHost(HostSettings settings, RecordingGuiBackend gui)
        : base(settings, new GuiDriver(gui)) => Gui = gui;

    /// <summary>What the last GUI pass drew; feed pointer input here.</summary>
    public RecordingGuiBackend Gui { get; }

    /// <summary>Runs frames paced at <paramref name="framesPerSecond"/> until the limit or the application quits.</summary>
    /// <returns>The number of frames run.</returns>
    public int Run(RunLimit limit, int framesPerSecond = 60)
    {
        var clock = Stopwatch.StartNew();
        var frameTime = TimeSpan.FromSeconds(1.0 / framesPerSecond);
        var frames = 0;
        while (!Frames.HasQuit && !limit.IsReached(frames, clock.Elapsed))
        {
            Frames.RunFrame();
            frames++;
            var wait = frameTime * frames - clock.Elapsed;
            if (wait > TimeSpan.Zero)
                Thread.Sleep(wait);
        }
        return frames;
    }
}
