using Engine.Diagnostics;
using Engine.Hosting;

namespace Player;

/// <summary>The application: reads the command line, sets up a host, shows the scene and runs the frames.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        StartupWarmUp.Begin();
        var (options, exitCode) = PlayerCommandLine.Parse(args, Console.Out, Console.Error);
        if (options == null)
            return exitCode;
        Log.ConsoleLevel = options.LogLevel;
        try
        {
            return options.Headless ? RunHeadless(options) : RunWindow(options);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Console.Error.WriteLine("first-scene: " + e.Message);
            return 1;
        }
    }

    private static int RunHeadless(PlayerOptions options)
    {
        using var host = new HeadlessHost(options.ToHostSettings());
        FirstSceneSetup.Build();
        host.Run(options.Limit);
        return 0;
    }

    private static int RunWindow(PlayerOptions options)
    {
        using var host = new WindowHost(options.ToHostSettings(), FirstSceneSetup.WindowTitle);
        FirstSceneSetup.Build();
        host.Run(options.Limit, options.Screenshot);
        return 0;
    }
}
