/*
 * Turns the argument array into either a PlayerOptions or an exit code for the caller to return.
 * Parse declares the options first; their custom parsers check each value and report a bad one
 * through Refuse, which records an error on the parse result instead of throwing. After parsing,
 * errors are looked at first, then a request for help, and only then are the values read.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using Engine.Diagnostics;

namespace Player;

/// <summary>Reads the Player's command line; a refused command line gets a one-line message and exit code 2.</summary>
internal static class PlayerCommandLine
{
    public const int UsageExitCode = 2;

    public const string HelpPointer = "Run with --help to list the options.";

    private static readonly string[] LogLevels = ["info", "warning", "error", "none"];

    /// <summary>The options to run with, or, when there is nothing to run, the exit code.</summary>
    public static (PlayerOptions? Options, int ExitCode) Parse(string[] args, TextWriter output, TextWriter error)
    {
        var builtIn = PathOption("--builtin-data", "DIR", "Built-in data directory", "a folder path", PlayerOptions.DefaultBuiltInData);
        var resources = PathOption("--resources", "DIR", "Folder of the packaged text resources", "a folder path", PlayerOptions.DefaultResources);
        var persistent = PathOption("--persistent-data", "DIR", "Persistent-data directory", "a folder path", PlayerOptions.DefaultPersistentData);
        var headless = new Option<bool>("--headless") { Description = "Run without a window" };
        // NumberStyles.None takes digits alone, so "+5", "-1" and " 5" are refused by the parse
        // and "0" by the range check. The type is nullable so that an omitted option stays null,
        // apart from any number given.
        var frames = new Option<int?>("--frames")
        {
            Description = "Stop after this many frames",
            HelpName = "N",
            CustomParser = r => int.TryParse(Token(r), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1
                ? n : Refuse<int?>(r, "a whole number of at least 1"),
        };
        // The invariant culture reads "0.5" alike on every machine, and "1e3" passes as 1000. "0"
        // and "NaN" fail the comparison with zero; "Infinity" passes it, so it takes the finite
        // check to refuse it.
        var seconds = new Option<double?>("--seconds")
        {
            Description = "Stop after this many seconds",
            HelpName = "S",
            CustomParser = r => double.TryParse(Token(r), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && double.IsFinite(s)
                ? s : Refuse<double?>(r, "a positive number of seconds"),
        };
        var screenshot = PathOption("--screenshot", "FILE", "Write the last frame to this PNG file", "a file path", null);
        // The words are matched by exact case, so "Info" is refused. Each word in LogLevels must
        // also name a LogLevel member, because Enum.Parse turns it into one below and throws on an
        // unknown name.
        var logLevel = new Option<string>("--log-level")
        {
            Description = "Lowest log level echoed to standard output",
            HelpName = string.Join('|', LogLevels),
            DefaultValueFactory = _ => "info",
            CustomParser = r => LogLevels.Contains(Token(r), StringComparer.Ordinal) ? Token(r) : Refuse<string>(r, "one of " + string.Join(", ", LogLevels)),
        };

        var root = new RootCommand("Runs the game's boot layer in a window, or headless.")
        {
            builtIn, resources, persistent, headless, frames, seconds, screenshot, logLevel,
        };
        // RootCommand brings a --version option of its own; Single throws if there is not exactly
        // one to take out.
        root.Options.Remove(root.Options.Single(o => o is VersionOption));
        root.Validators.Add(r =>
        {
            // Asked of the option's presence: its value may be one that was refused.
            if (r.GetValue(headless) && r.GetResult(screenshot) != null)
                r.AddError("--screenshot needs the window; it cannot be combined with --headless");
        });
        // A plain run never invokes this action: its parse result is only read, and Invoke is
        // called for help alone.
        root.SetAction(_ => 0);

        var result = root.Parse(args);
        // Has to come before the values are read: a refused value leaves only a default behind,
        // which the null-forgiving reads below do not expect.
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors)
                error.WriteLine(e.Message);
            error.WriteLine(HelpPointer);
            return (null, UsageExitCode);
        }
        // Help is written to the writers passed in, and its own exit code is handed back with no
        // options, so the caller stops there.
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

    /// <summary>An option naming a file or folder; an empty path names nothing and is refused.</summary>
    private static Option<string> PathOption(string name, string helpName, string description, string expected, string? defaultValue)
    {
        var option = new Option<string>(name)
        {
            Description = description,
            HelpName = helpName,
            CustomParser = r => Token(r) is { Length: > 0 } path ? path : Refuse<string>(r, expected),
        };
        // Without a default the option reads as null when omitted, which is how --screenshot says
        // that no picture is wanted.
        if (defaultValue != null)
            option.DefaultValueFactory = _ => defaultValue;
        return option;
    }

    /// <summary>
    /// Anything but exactly one token reads as "", a text that every custom parser above refuses,
    /// so none needs a separate case for it.
    /// </summary>
    private static string Token(ArgumentResult result) => result.Tokens.Count == 1 ? result.Tokens[0].Value : "";

    /// <summary>Refuses an option's value with an error naming the option and what it takes, in the command line's own words.</summary>
    private static T? Refuse<T>(ArgumentResult result, string expected)
    {
        var text = Token(result);
        // The cast holds because Refuse is called only from option parsers. For "--frames 0" the
        // message becomes "--frames takes a whole number of at least 1, not '0'".
        var option = ((OptionResult)result.Parent!).Option.Name;
        result.AddError(option + " takes " + expected + ", not " + (text.Length == 0 ? "an empty value" : "'" + text + "'"));
        return default;
    }
}
