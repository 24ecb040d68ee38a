using Tests.Shared;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>The bundle tool run as its own process, as a person types it.</summary>
public sealed class BundleToolCommandTests : IDisposable
{
    private readonly TempFolder _folder = new("bundle-tool");

    public void Dispose() => _folder.Dispose();

    private (int ExitCode, string Output, string Error) Run(params string[] args)
    {
        var start = DotnetProcess.StartInfo(DotnetProcess.Dotnet);
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "BundleTool.dll"));
        // Attribute arguments must be compile-time constants, so a row writes {dir} for a path
        // known only at run time; the expected message gets the same replacement.
        foreach (var arg in args)
            start.ArgumentList.Add(arg.Replace("{dir}", _folder.Path, StringComparison.Ordinal));
        return DotnetProcess.Run(start, TimeSpan.FromSeconds(60), "the bundle tool");
    }

    [Fact]
    public void Help_prints_the_usage_to_standard_output_and_exits_with_0()
    {
        var (code, output, error) = Run("--help");

        Assert.Equal(0, code);
        Assert.Contains("BundleTool serve <folder> [port]", output);
        Assert.Contains("--min-app-version N: a Player takes the code bundle or content version only when the version_number", output);
        Assert.Contains("resources/version.json is at least N", output);
        Assert.Empty(error);
    }

    [Theory]
    [InlineData(2, "the port must be a number from 0 to 65535, not 'abc'", "serve", "{dir}", "abc")]
    [InlineData(2, "the port must be a number from 0 to 65535, not '99999'", "serve", "{dir}", "99999")]
    [InlineData(1, "no such file: {dir}/missing", "list", "{dir}/missing")]
    [InlineData(2, "unknown command 'publish'; BundleTool --help lists the commands and their arguments.", "publish", "{dir}")]
    public void A_usage_error_says_what_is_wrong(int exitCode, string message, params string[] args)
    {
        var (code, output, error) = Run(args);

        Assert.Equal(exitCode, code);
        Assert.Equal(message.Replace("{dir}", _folder.Path, StringComparison.Ordinal), error.TrimEnd());
        Assert.Empty(output);
    }

    [Fact]
    public void A_known_command_with_wrong_arguments_shows_its_own_usage_and_a_pointer_to_help()
    {
        var (code, output, error) = Run("pack", "{dir}");

        Assert.Equal(2, code);
        Assert.Equal(
            ["usage:", "BundleTool pack <folder> <bundle-file>   pack every file below the folder into a content bundle",
                "BundleTool --help lists the commands and their arguments."],
            error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Empty(output);
    }

    [Fact]
    public void Every_line_of_a_version_list_that_the_tool_writes_ends_with_a_line_feed()
    {
        Directory.CreateDirectory(_folder["content/look"]);
        File.WriteAllText(_folder["content/look/look.json"], "{}");
        var list = _folder["update/addressable/version.txt"];
        Directory.CreateDirectory(_folder["update/addressable"]);
        // A list written by hand, its last line without a line feed.
        File.WriteAllText(list, "old line");

        foreach (var version in new[] { "2", "3" })
            Assert.Equal(0, Run("content", "{dir}/update", "{dir}/content", "--version", version, "--min-app-version", "100").ExitCode);

        var lines = File.ReadAllText(list).Split('\n');
        Assert.Equal(4, lines.Length);
        Assert.StartsWith("3_100_", lines[0]);
        Assert.StartsWith("2_100_", lines[1]);
        Assert.Equal(["old line", ""], lines[2..]);
    }
}
