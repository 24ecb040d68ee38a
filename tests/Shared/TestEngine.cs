using Engine.Hosting;
using Engine.Platform;

namespace Tests.Shared;

/// <summary>A headless engine whose application folders all lie in a fresh temporary folder.</summary>
public sealed class TestEngine : IDisposable
{
    public TestEngine(Func<HostSettings, HostSettings>? configure = null)
    {
        Folder = new TempFolder("engine");
        var settings = HostSettings.UnderRoot(Folder.Path) with { RandomSeed = 1 };
        Settings = configure?.Invoke(settings) ?? settings;
        Host = new HeadlessHost(Settings);
    }

    public TempFolder Folder { get; }
    public HostSettings Settings { get; }
    public HeadlessHost Host { get; private set; }

    public void RunFrames(int n) => Host.RunFrames(n);

    /// <summary>A fresh engine on the same folders, as the next start of the application finds them.</summary>
    public void Restart()
    {
        Host.Dispose();
        Host = new HeadlessHost(Settings);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after ten seconds.</summary>
    public void RunUntil(Func<bool> condition) => Host.RunUntil(condition, TimeSpan.FromSeconds(10));

    public void Dispose()
    {
        Host.Dispose();
        Folder.Dispose();
    }
}
