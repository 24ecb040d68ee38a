namespace Engine.Platform;

/// <summary>What kind of runtime the application runs on.</summary>
public enum RuntimePlatform
{
    LinuxPlayer,
    LinuxEditor,
    WindowsPlayer,
    WindowsEditor,
    MacPlayer,
    MacEditor,
    Android,
    IPhone,
    WebPlayer,
}
