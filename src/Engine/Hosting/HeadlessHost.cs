using Engine.Frames;
using Engine.Platform;

namespace Engine.Hosting;

/// <summary>Runs the frame loop without a window, for tests, CI and servers.</summary>
public sealed class HeadlessHost(HostSettings settings, IGuiDriver? gui = null) : EngineHost(settings, gui);
