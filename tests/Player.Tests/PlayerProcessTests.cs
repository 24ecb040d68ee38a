using System.Diagnostics;
using Tests.Shared;
using Xunit;

namespace Player.Tests;

/// <summary>The Player run as its own process, as a person or the CI would start it.</summary>
public sealed class PlayerProcessTests : IDisposable
{
    private readonly TempFolder _folder = new("player");

    public void Dispose() => _folder.Dispose();

    private (int ExitCode, string Output, string Error) Run(Action<ProcessStartInfo>? configure, params string[] args)
    {
        var start = DotnetProcess.StartInfo(DotnetProcess.Dotnet);
        start.WorkingDirectory = _folder.Path;
        // Player.dll is looked for beside the test assembly, so the build has to place it there.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Player.dll"));
        // ArgumentList passes each item on as a separate argument, so the empty value after
        // "--builtin-data" reaches the Player as an empty string instead of vanishing.
        foreach (var arg in args.Append("--persistent-data").Append(_folder["persistent"]))
            start.ArgumentList.Add(arg);
        // Runs last, so a test can still change anything set above, such as the environment.
        configure?.Invoke(start);
        return DotnetProcess.Run(start, TimeSpan.FromSeconds(60), "the Player");
    }

    [Fact]
    public void Headless_run_of_a_few_frames_exits_with_0()
    {
        var (code, _, error) = Run(null, "--headless", "--frames", "3");
        // Assert.True is used for its message: a failure then shows the Player's own error text.
        Assert.True(code == 0, error);
        Assert.True(Directory.Exists(_folder["persistent"]));
    }

    [Fact]
    public void A_persistent_data_folder_that_cannot_be_made_is_warned_of_and_the_game_still_starts()
    {
        // Even root cannot make a folder where a file stands.
        File.WriteAllText(_folder["persistent"], "not a folder");

        var (code, output, error) = Run(null, "--headless", "--frames", "30");

        Assert.True(code == 0, error);
        Assert.Contains("[Warning] folder " + _folder["persistent"] + " cannot be created: ", output);
        Assert.Contains("[Info] StartScene.Start: game started", output);
    }

    [Theory]
    [InlineData("--no-such-option")]
    [InlineData("--builtin-data", "")]
    public void A_refused_command_line_exits_with_code_2_and_a_pointer_to_help(params string[] args)
    {
        var (code, output, error) = Run(null, ["--headless", "--frames", "3", .. args]);
        Assert.Equal(2, code);
        Assert.Contains(args[0], error);
        Assert.Contains("--help", error);
        Assert.DoesNotContain("Usage:", error);
        Assert.Empty(output);
    }

    [Theory]
    [InlineData("--builtin-data")]
    [InlineData("--resources")]
    public void A_folder_option_that_names_no_folder_is_warned_of_once_and_the_run_goes_on(string option)
    {
        var missing = _folder["no-such-folder"];
        // The option under test overwrites its entry and the other keeps an existing folder. For
        // "--resources" the run gets the temporary folder as built-in data and the missing folder
        // as resources, so one warning is expected.
        var folders = new Dictionary<string, string>
        {
            ["--builtin-data"] = _folder.Path,
            ["--resources"] = Path.Combine(AppContext.BaseDirectory, "resources"),
            [option] = missing,
        };
        var (code, output, error) = Run(null, ["--headless", "--frames", "30", .. folders.SelectMany(f => new[] { f.Key, f.Value })]);

        Assert.True(code == 0, error);
        var lines = output.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        // Compares the full list of warning lines, so a repeated or additional warning fails too.
        Assert.Equal(["[Warning] " + option + " folder does not exist: " + missing], lines.Where(l => l.StartsWith("[Warning]", StringComparison.Ordinal)));
        Assert.Contains(lines, l => l.StartsWith("[Info] StartScene.Start: game started", StringComparison.Ordinal));
        // A trimmed line starting with "at " is taken for a stack trace frame.
        Assert.DoesNotContain(lines, l => l.StartsWith("[Exception]", StringComparison.Ordinal) || l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
    }

    [Fact]
    public void Window_run_without_a_display_fails_with_a_message_instead_of_crashing()
    {
        // Removing the two display variables hides the display only on Linux; elsewhere the test
        // returns early and counts as passed.
        if (!OperatingSystem.IsLinux())
            return;
        var (code, _, error) = Run(s =>
        {
            s.Environment.Remove("DISPLAY");
            s.Environment.Remove("WAYLAND_DISPLAY");
        }, "--frames", "1");
        // Code 1 marks a failure while starting up, apart from code 2 for a refused command line.
        Assert.Equal(1, code);
        Assert.Contains("no display", error);
    }

    [Fact]
    public void A_Player_on_a_persistent_folder_in_use_says_so_in_one_line_and_exits_touching_nothing()
    {
        var persistent = _folder["persistent"];
        using var held = PersistentFolderLock.Take(persistent);
        Assert.NotNull(held);
        File.WriteAllText(Path.Combine(persistent, "error.txt"), "kept");
        var before = Snapshot(persistent);

        var (code, output, error) = Run(null, "--headless", "--frames", "30");

        Assert.Equal(Program.FolderInUseExitCode, code);
        Assert.Equal("first-scene: another Player uses the persistent folder " + persistent + "\n", error);
        Assert.Empty(output);
        Assert.Equal(before, Snapshot(persistent));
    }

    [Fact]
    public void A_persistent_folder_is_free_again_once_its_holder_lets_go()
    {
        PersistentFolderLock.Take(_folder["persistent"])!.Dispose();

        var (code, _, error) = Run(null, "--headless", "--frames", "3");

        Assert.True(code == 0, error);
    }

    /// <summary>Every entry below <paramref name="dir"/> with its length and last write.</summary>
    private static string[] Snapshot(string dir) =>
        [.. new DirectoryInfo(dir).EnumerateFileSystemInfos("*", SearchOption.AllDirectories)
            .Select(e => e.FullName + " " + (e is FileInfo f ? f.Length : -1) + " " + e.LastWriteTimeUtc.Ticks).Order(StringComparer.Ordinal)];
}
