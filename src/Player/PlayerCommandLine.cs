using System.CommandLine;
using System.Globalization;
using System.CommandLine.Help;
using Engine.Diagnostics;

namespace Player;

/// <summary>Reads the Player's command line; a refused command line gets a usage message and exit code 2.</summary>
internal static class PlayerCommandLine
{
    public const int UsageExitCode = 2;

    private static readonly string[] LogLevels = ["info", "warning", "error", "none"];

    /// <summary>The options to run with, or, when there is nothing to run, the exit code.</summary>
    public static (PlayerOptions? Options, int ExitCode) Parse(string[] args, TextWriter output, TextWriter error)
    {
        var builtIn = new Option<string>("--builtin-data") { Description = "Built-in data directory", HelpName = "DIR", DefaultValueFactory = _ => PlayerOptions.DefaultBuiltInData };
        var resources = new Option<string>("--resources") { Description = "Folder of the packaged text resources", HelpName = "DIR", DefaultValueFactory = _ => PlayerOptions.DefaultResources };
        var persistent = new Option<string>("--persistent-data") { Description = "Persistent-data directory", HelpName = "DIR", DefaultValueFactory = _ => PlayerOptions.DefaultPersistentData };
        var headless = new Option<bool>("--headless") { Description = "Run without a window" };
        var frames = new Option<int?>("--frames") { Description = "Stop after this many frames", HelpName = "N" };
        var seconds = new Option<double?>("--seconds") { Description = "Stop after this many seconds", HelpName = "S" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write the last frame to this PNG file", HelpName = "FILE" };
        var logLevel = new Option<string>("--log-level") { Description = "Lowest log level echoed to standard output", DefaultValueFactory = _ => "info" };
        logLevel.AcceptOnlyFromAmong(LogLevels);
        // Validators also run for values that did not convert; those already carry the parser's error.
        frames.Validators.Add(r =>
        {
            if (r.Tokens.Count == 1 && int.TryParse(r.Tokens[0].Value, CultureInfo.InvariantCulture, out var n) && n < 1)
                r.AddError("--frames must be at least 1");
        });
        seconds.Validators.Add(r =>
        {
            if (r.Tokens.Count == 1 && double.TryParse(r.Tokens[0].Value, CultureInfo.InvariantCulture, out var s) && !(s > 0 && double.IsFinite(s)))
                r.AddError("--seconds must be a positive number");
        });

        var root = new RootCommand("Runs the game's boot layer in a window, or headless.")
        {
            builtIn, resources, persistent, headless, frames, seconds, screenshot, logLevel,
        };
        root.Options.Remove(root.Options.Single(o => o is VersionOption));
        root.Validators.Add(r =>
        {
            if (r.GetValue(headless) && r.GetValue(screenshot) != null)
                r.AddError("--screenshot needs the window; it cannot be combined with --headless");
        });
        root.SetAction(_ => 0);

        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors)
                error.WriteLine(e.Message);
            error.WriteLine();
            root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = error, Error = error });
            return (null, UsageExitCode);
        }
        if (result.Action is HelpAction)
            return (null, result.Invoke(new InvocationConfiguration { Output = output, Error = error }));

        return (new PlayerOptions
        {
            BuiltInData = result.GetValue(builtIn)!,
            Resources = result.GetValue(resources)!,
            PersistentData = result.GetValue(persistent)!,
            Headless = result.GetValue(headless),
            Frames = result.GetValue(frames),
            Seconds = result.GetValue(seconds),
            Screenshot = result.GetValue(screenshot),
            LogLevel = Enum.Parse<LogLevel>(result.GetValue(logLevel)!, ignoreCase: true),
        }, 0);
    }
}
