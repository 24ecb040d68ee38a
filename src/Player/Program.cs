using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Platform;

namespace Player;

/// <summary>The application: reads the command line, sets up a host, shows the scene and runs the frames.</summary>
public static class Program
{
    public const int FolderInUseExitCode = 3;

    public static int Main(string[] args)
    {
        StartupWarmUp.Begin();
        var (options, exitCode) = PlayerCommandLine.Parse(args, Console.Out, Console.Error);
        if (options == null)
            return exitCode;
        Log.ConsoleLevel = options.LogLevel;
        var persistent = Path.GetFullPath(options.PersistentData);
        // Taken before the host makes any folder, so that a refused Player touches nothing; held until the process ends.
        using var folderLock = PersistentFolderLock.Take(persistent);
        if (folderLock == null)
        {
            Console.Error.WriteLine("first-scene: another Player uses the persistent folder " + persistent);
            return FolderInUseExitCode;
        }
        try
        {
            return options.Headless ? RunHeadless(options, folderLock) : RunWindow(options, folderLock);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Console.Error.WriteLine("first-scene: " + e.Message);
            return 1;
        }
    }

    private static int RunHeadless(PlayerOptions options, PersistentFolderLock folderLock)
    {
        var settings = options.ToHostSettings();
        using var host = new HeadlessHost(settings);
        BuildScene(settings, folderLock);
        host.Run(options.Limit);
        return 0;
    }

    private static int RunWindow(PlayerOptions options, PersistentFolderLock folderLock)
    {
        var settings = options.ToHostSettings();
        using var host = new WindowHost(settings, FirstSceneSetup.WindowTitle);
        BuildScene(settings, folderLock);
        host.Run(options.Limit, options.Screenshot);
        return 0;
    }

    /// <summary>
    /// Builds the scene after one warning for each folder option that names no folder, and one for a persistent folder
    /// left unlocked: the boot runs on without them, and its own entries cannot tell a mistyped option from an empty folder.
    /// </summary>
    private static void BuildScene(HostSettings settings, PersistentFolderLock folderLock)
    {
        if (folderLock.Warning != null)
            Log.Warning(folderLock.Warning);
        WarnIfMissing("--builtin-data", settings.BuiltInDataPath);
        // Without the resources every configuration record is missing; the warning already says why.
        FirstSceneSetup.Build(logConfiguration: WarnIfMissing("--resources", settings.ResourcesPath));
    }

    /// <returns>Whether <paramref name="folder"/> exists.</returns>
    private static bool WarnIfMissing(string option, string folder)
    {
        if (Directory.Exists(folder))
            return true;
        Log.Warning(option + " folder does not exist: " + folder);
        return false;
    }
}
