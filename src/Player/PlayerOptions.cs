/*
 * Carries the checked command-line values and converts them for the host: ToHostSettings yields
 * the folders and Limit the stop conditions, while the static defaults fill in for folder options
 * left out.
 */
using Engine.Diagnostics;
using Engine.Platform;

namespace Player;

/// <summary>What the Player was asked to do on its command line.</summary>
internal sealed record PlayerOptions
{
    public required string BuiltInData { get; init; }
    public required string Resources { get; init; }
    public required string PersistentData { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public double? Seconds { get; init; }
    public string? Screenshot { get; init; }
    public LogLevel LogLevel { get; init; } = LogLevel.Info;

    /// <summary>
    /// Relative folders are resolved against the current directory at the time of this call. The
    /// temporary cache always lies inside the persistent-data folder, so moving one moves both.
    /// </summary>
    public HostSettings ToHostSettings() => new()
    {
        BuiltInDataPath = Path.GetFullPath(BuiltInData),
        ResourcesPath = Path.GetFullPath(Resources),
        PersistentDataPath = Path.GetFullPath(PersistentData),
        TemporaryCachePath = Path.Combine(Path.GetFullPath(PersistentData), "temporary-cache"),
        DataPath = AppContext.BaseDirectory,
    };

    /// <summary>
    /// An option left out is passed on as null; "--seconds 1.5" alone gives no frame count and a
    /// span of 1.5 seconds.
    /// </summary>
    public Engine.Hosting.RunLimit Limit =>
        new(Frames, Seconds is { } seconds ? TimeSpan.FromSeconds(seconds) : null);

    public static string DefaultBuiltInData => Path.Combine(AppContext.BaseDirectory, "builtin");

    public static string DefaultResources => Path.Combine(AppContext.BaseDirectory, "resources");

    /// <summary>A per-user folder, so that runs of the Player keep their downloads between launches.</summary>
    public static string DefaultPersistentData
    {
        get
        {
            // GetFolderPath returns an empty string when the system has no such folder; the
            // temporary folder then takes its place.
            var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
            return Path.Combine(root.Length > 0 ? root : Path.GetTempPath(), "first-scene");
        }
    }
}
