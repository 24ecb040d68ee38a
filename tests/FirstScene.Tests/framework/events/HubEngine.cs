using Engine.Frames;
using Engine.Hosting;
using Engine.Platform;
using first_scene_common.framework_hotfix;
using Tests.Shared;

namespace FirstScene.Tests.framework.events;

/// <summary>A headless engine that runs GUI passes and, as an editor, gizmo passes, with fresh feature switches.</summary>
public sealed class HubEngine : IDisposable
{
    private sealed class DirectGui : IGuiDriver
    {
        public void RunPasses(Action drawComponents) => drawComponents();
    }

    private readonly TempFolder _folder = new("hub");

    public HubEngine(bool editor = true)
    {
        var settings = HostSettings.UnderRoot(_folder.Path) with { IsEditor = editor, RandomSeed = 1 };
        Directory.CreateDirectory(settings.ResourcesPath);
        ResourcesPath = settings.ResourcesPath;
        SwitchConfig.Reset();
        Host = new HeadlessHost(settings, new DirectGui());
    }

    public HeadlessHost Host { get; }
    public string ResourcesPath { get; }

    public void RunFrames(int n) => Host.RunFrames(n);

    public void Dispose()
    {
        Host.Dispose();
        SwitchConfig.Reset();
        _folder.Dispose();
    }
}
