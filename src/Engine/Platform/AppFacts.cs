using System.Diagnostics;
using Engine.Diagnostics;
using Engine.Web;

namespace Engine.Platform;

/// <summary>Facts about the running application, as the host set them up.</summary>
public static class AppFacts
{
    private static HostSettings? _settings;
    private static Random _random = new();
    private static readonly Stopwatch Clock = Stopwatch.StartNew();

    private static HostSettings Settings =>
        _settings ?? throw new InvalidOperationException("no engine host has been set up");

    public static string BuiltInDataPath => Settings.BuiltInDataPath;
    public static string PersistentDataPath => Settings.PersistentDataPath;
    public static string TemporaryCachePath => Settings.TemporaryCachePath;
    public static string DataPath => Settings.DataPath;
    public static string ResourcesPath => Settings.ResourcesPath;
    public static HostPlatform Platform => Settings.Platform;
    public static bool IsEditor => Settings.IsEditor;
    public static NetworkAccess Reachability => Settings.Reachability;
    public static RequestTimeouts Timeouts => Settings.Timeouts;
    public static int ScreenWidth { get; internal set; }
    public static int ScreenHeight { get; internal set; }

    /// <summary>Seconds since the host started, unaffected by frame pacing.</summary>
    public static float RealtimeSinceStartup => (float)Clock.Elapsed.TotalSeconds;

    /// <summary>A random integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>).</summary>
    public static int RandomRange(int minInclusive, int maxExclusive) => _random.Next(minInclusive, maxExclusive);

    internal static void Install(HostSettings settings)
    {
        _settings = settings;
        _random = settings.RandomSeed is { } seed ? new Random(seed) : new Random();
        ScreenWidth = settings.ScreenWidth;
        ScreenHeight = settings.ScreenHeight;
        Clock.Restart();
        foreach (var dir in new[] { settings.PersistentDataPath, settings.TemporaryCachePath })
        {
            try
            {
                Directory.CreateDirectory(dir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The game can still start from what it ships with; each write there then fails on its own.
                Log.Warning("folder " + dir + " cannot be created: " + e.Message);
            }
        }
    }
}
