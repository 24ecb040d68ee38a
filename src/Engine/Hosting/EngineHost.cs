using Engine.Catalog;
using Engine.Diagnostics;
using Engine.Frames;
using Engine.Platform;
using Engine.Scenes;
using Engine.Threading;

namespace Engine.Hosting;

/// <summary>
/// Sets up a fresh engine on the calling thread, which becomes the main thread, and owns its frame loop.
/// Only one host is live at a time; making a new one discards the state of the previous one.
/// </summary>
public abstract class EngineHost : IDisposable
{
    protected EngineHost(HostSettings settings, IGuiDriver? gui)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Settings = settings;
        FrameLoop.Reset();
        SceneDirector.TearDown();
        Log.Reset();
        ContentCatalogs.Reset();
        MainThread.Claim();
        AppFacts.Install(settings);
        Frames = new FrameLoop(gui);
    }

    public HostSettings Settings { get; }

    public FrameLoop Frames { get; }

    /// <summary>Runs one frame.</summary>
    public void RunFrame() => Frames.RunFrame();

    /// <summary>Runs frames until the application quits or <paramref name="maxFrames"/> have run.</summary>
    /// <returns>The number of frames run.</returns>
    public int RunFrames(int maxFrames)
    {
        var n = 0;
        while (n < maxFrames && !Frames.HasQuit)
        {
            Frames.RunFrame();
            n++;
        }
        return n;
    }

    /// <summary>
    /// Runs frames, a millisecond apart so that work on other threads gets on, until <paramref name="condition"/>
    /// holds; fails after <paramref name="timeout"/>.
    /// </summary>
    public void RunUntil(Func<bool> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("condition not met within " + timeout);
            if (Frames.HasQuit)
                throw new InvalidOperationException("the application quit before the condition was met");
            Frames.RunFrame();
            Thread.Sleep(1);
        }
    }

    public virtual void Dispose()
    {
        Frames.Quit();
        GC.SuppressFinalize(this);
    }
}
