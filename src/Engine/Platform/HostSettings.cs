using Engine.Web;

namespace Engine.Platform;

/// <summary>The application facts a host runs with; every folder is a setting so each run can have its own.</summary>
public sealed record HostSettings
{
    public required string BuiltInDataPath { get; init; }
    public required string PersistentDataPath { get; init; }
    public required string TemporaryCachePath { get; init; }
    public required string DataPath { get; init; }
    /// <summary>Folder of the packaged text resources.</summary>
    public required string ResourcesPath { get; init; }
    public HostPlatform Platform { get; init; } = DefaultPlatform();
    public bool IsEditor { get; init; }
    public NetworkAccess Reachability { get; init; } = NetworkAccess.LocalNetwork;
    public int ScreenWidth { get; init; } = 960;
    public int ScreenHeight { get; init; } = 600;
    /// <summary>Seed of the random integers; none draws a fresh seed.</summary>
    public int? RandomSeed { get; init; }
    /// <summary>The bounds of every request made while the host runs.</summary>
    public RequestTimeouts Timeouts { get; init; } = new();

    /// <summary>Settings whose folders all lie below <paramref name="root"/>, created on demand.</summary>
    public static HostSettings UnderRoot(string root) => new()
    {
        BuiltInDataPath = Path.Combine(root, "builtin"),
        PersistentDataPath = Path.Combine(root, "persistent"),
        TemporaryCachePath = Path.Combine(root, "cache"),
        DataPath = Path.Combine(root, "data"),
        ResourcesPath = Path.Combine(root, "resources"),
    };

    private static HostPlatform DefaultPlatform() =>
        OperatingSystem.IsWindows() ? HostPlatform.WindowsDesktop
        : OperatingSystem.IsMacOS() ? HostPlatform.MacDesktop
        : HostPlatform.LinuxDesktop;
}
