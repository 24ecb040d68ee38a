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
}
