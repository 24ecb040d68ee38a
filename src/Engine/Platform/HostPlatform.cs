namespace Engine.Platform;

/// <summary>What kind of device and build the application runs as.</summary>
public enum HostPlatform
{
    LinuxDesktop,
    LinuxEditor,
    WindowsDesktop,
    WindowsEditor,
    MacDesktop,
    MacEditor,
    Android,
    Ios,
    Browser,
}
