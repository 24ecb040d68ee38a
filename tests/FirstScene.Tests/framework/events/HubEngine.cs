using first_scene_common.framework_hotfix;
using Tests.Shared;

namespace FirstScene.Tests.framework.events;

/// <summary>A test engine running as an editor, so gizmo passes run too, with fresh feature switches.</summary>
public sealed class HubEngine : IDisposable
{
    private readonly TestEngine _engine;

    public HubEngine()
    {
        SwitchConfig.Reset();
        _engine = new TestEngine(s => s with { IsEditor = true });
        Directory.CreateDirectory(ResourcesPath);
    }

    public Engine.Hosting.HeadlessHost Host => _engine.Host;
    public string ResourcesPath => _engine.Settings.ResourcesPath;

    public void RunFrames(int n) => _engine.RunFrames(n);

    public void Dispose()
    {
        _engine.Dispose();
        SwitchConfig.Reset();
    }
}
