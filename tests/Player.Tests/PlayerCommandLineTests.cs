/*
 * Feeds argument lists to PlayerCommandLine.Parse and checks the options, exit code and text that
 * come back. The private Parse helper passes two string writers, so a test can tell normal output
 * from error text without starting a process. Null options mean there is nothing to run: the exit
 * code is then 2 for a refused command line and 0 for help.
 */
using Engine.Diagnostics;
using Xunit;

namespace Player.Tests;

public sealed class PlayerCommandLineTests
{
    private static (PlayerOptions? Options, int ExitCode, string Output, string Error) Parse(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var (options, code) = PlayerCommandLine.Parse(args, output, error);
        return (options, code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Every_option_is_read()
    {
        var (options, code, _, _) = Parse("--builtin-data", "b", "--resources", "r", "--persistent-data", "p",
            "--headless", "--frames", "7", "--seconds", "1.5", "--log-level", "warning");

        Assert.Equal(0, code);
        // Compares the options as one value, which relies on PlayerOptions having value equality.
        // A property not listed here has to keep its default for the two to match.
        Assert.Equal(new PlayerOptions
        {
            BuiltInData = "b",
            Resources = "r",
            PersistentData = "p",
            Headless = true,
            Frames = 7,
            Seconds = 1.5,
            LogLevel = LogLevel.Warning,
        }, options);
    }

    [Fact]
    public void Without_options_the_folders_lie_next_to_the_player_and_in_a_per_user_folder()
    {
        var options = Parse().Options!;

        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "builtin"), options.BuiltInData);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "resources"), options.Resources);
        // Only the last folder name is compared, because its parent differs between users and
        // systems.
        Assert.Equal("first-scene", Path.GetFileName(options.PersistentData));
        Assert.False(options.Headless);
        // With neither --frames nor --seconds given, the limit equals a default RunLimit.
        Assert.Equal(new Engine.Hosting.RunLimit(), options.Limit);
        Assert.Equal(LogLevel.Info, options.LogLevel);
    }

    /// <summary>
    /// The first value of a row is the expected message and the rest become args, so the row with
    /// "many" parses the two arguments "--frames" and "many". Zero frames fall below the minimum of
    /// 1, and NaN is refused although it is a valid double.
    /// </summary>
    [Theory]
    [InlineData("--builtin-data takes a folder path, not an empty value", "--builtin-data", "")]
    [InlineData("--resources takes a folder path, not an empty value", "--resources", "")]
    [InlineData("--persistent-data takes a folder path, not an empty value", "--persistent-data", "")]
    [InlineData("--screenshot takes a file path, not an empty value", "--screenshot", "")]
    [InlineData("--frames takes a whole number of at least 1, not 'many'", "--frames", "many")]
    [InlineData("--frames takes a whole number of at least 1, not '0'", "--frames", "0")]
    [InlineData("--seconds takes a positive number of seconds, not '-1'", "--seconds", "-1")]
    [InlineData("--seconds takes a positive number of seconds, not 'NaN'", "--seconds", "NaN")]
    [InlineData("--log-level takes one of info, warning, error, none, not 'loud'", "--log-level", "loud")]
    [InlineData("--screenshot needs the window; it cannot be combined with --headless", "--headless", "--screenshot", "x.png")]
    [InlineData("Unrecognized command or argument '--bogus'.", "--bogus")]
    [InlineData("Unrecognized command or argument 'stray'.", "stray")]
    public void A_refused_command_line_prints_its_reason_and_a_pointer_to_help_and_exits_with_code_2(string reason, params string[] args)
    {
        var (options, code, output, error) = Parse(args);

        Assert.Null(options);
        Assert.Equal(2, code);
        // The whole error text is compared, so a second message or an added usage listing fails
        // the test.
        Assert.Equal(reason + Environment.NewLine + "Run with --help to list the options." + Environment.NewLine, error);
        Assert.Empty(output);
    }

    [Fact]
    public void Help_prints_the_usage_and_runs_nothing()
    {
        var (options, code, output, _) = Parse("--help");

        Assert.Null(options);
        Assert.Equal(0, code);
        Assert.Contains("--persistent-data", output);
    }

    [Fact]
    public void Host_settings_take_the_folders_as_full_paths()
    {
        var settings = Parse("--persistent-data", "p", "--resources", "r").Options!.ToHostSettings();

        // "p" is relative, so the expected path follows the current directory, which is the same
        // on both sides of the comparison.
        Assert.Equal(Path.GetFullPath("p"), settings.PersistentDataPath);
        Assert.Equal(Path.GetFullPath("r"), settings.ResourcesPath);
        // The temporary cache path begins with the persistent data path, so choosing another data
        // folder moves the cache along with it.
        Assert.StartsWith(settings.PersistentDataPath, settings.TemporaryCachePath);
    }
}
