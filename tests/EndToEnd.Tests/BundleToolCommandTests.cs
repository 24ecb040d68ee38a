/*
 * Starts BundleTool.dll in a separate dotnet process and checks what a caller sees: exit code,
 * standard output and standard error. The tests go through Run, which puts the temporary folder's
 * path in place of {dir} in the arguments and gives the process 60 seconds. Help belongs on
 * standard output with code 0, complaints on standard error with a non-zero code.
 */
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
        Assert.Empty(error);
    }

    [Theory]
    [InlineData(2, "the port must be a number from 0 to 65535, not 'abc'", "serve", "{dir}", "abc")]
    [InlineData(2, "the port must be a number from 0 to 65535, not '99999'", "serve", "{dir}", "99999")]
    [InlineData(1, "no such file: {dir}/missing", "list", "{dir}/missing")]
    public void A_usage_error_says_what_is_wrong(int exitCode, string message, params string[] args)
    {
        var (code, output, error) = Run(args);

        Assert.Equal(exitCode, code);
        Assert.Equal(message.Replace("{dir}", _folder.Path, StringComparison.Ordinal), error.TrimEnd());
        Assert.Empty(output);
    }
}
