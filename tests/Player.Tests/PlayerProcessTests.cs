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
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Player.dll"));
        foreach (var arg in args.Append("--persistent-data").Append(_folder["persistent"]))
            start.ArgumentList.Add(arg);
        configure?.Invoke(start);
        return DotnetProcess.Run(start, TimeSpan.FromSeconds(60), "the Player");
    }

    [Fact]
    public void Headless_run_of_a_few_frames_exits_with_0()
    {
        var (code, _, error) = Run(null, "--headless", "--frames", "3");
        Assert.True(code == 0, error);
        Assert.True(Directory.Exists(_folder["persistent"]));
    }

    [Fact]
    public void Unknown_option_is_refused_with_the_usage_and_exit_code_2()
    {
        var (code, _, error) = Run(null, "--no-such-option");
        Assert.Equal(2, code);
        Assert.Contains("--no-such-option", error);
        Assert.Contains("Usage:", error);
    }

    [Fact]
    public void Window_run_without_a_display_fails_with_a_message_instead_of_crashing()
    {
        if (!OperatingSystem.IsLinux())
            return;
        var (code, _, error) = Run(s =>
        {
            s.Environment.Remove("DISPLAY");
            s.Environment.Remove("WAYLAND_DISPLAY");
        }, "--frames", "1");
        Assert.Equal(1, code);
        Assert.Contains("no display", error);
    }
}
