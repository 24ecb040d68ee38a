using Engine.Scenes;

namespace Engine.Tests.Frames;

/// <summary>A component that writes each hook it gets into a shared journal, and throws from the hook it is told to.</summary>
internal sealed class Recorder : Component
{
    public List<string>? Journal { get; set; }
    public string Name { get; set; } = "c";
    public string? FailIn { get; set; }

    protected override void OnCreate() => Note("create");
    protected override void OnStart() => Note("start");
    protected override void OnUpdate() => Note("update");
    protected override void OnLateUpdate() => Note("late");
    protected override void OnGui() => Note("gui");
    protected override void OnGizmos() => Note("gizmos");
    protected override void OnQuit() => Note("quit");
    protected override void OnDestroyed() => Note("destroyed");

    private void Note(string hook)
    {
        Journal?.Add(Name + "." + hook);
        if (hook == FailIn)
            throw new InvalidOperationException(Name + " failed in " + hook);
    }
}
