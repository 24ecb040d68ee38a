using System.Diagnostics;

namespace Tests.Shared;

/// <summary>Runs a program to its end, collecting what it writes; one that outlives its time-out is ended and fails.</summary>
public static class DotnetProcess
{
    /// <summary>The dotnet host that runs the tests, or the one on the path.</summary>
    public static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    /// <summary>A start of <paramref name="program"/> with its output and errors redirected.</summary>
    public static ProcessStartInfo StartInfo(string program) =>
        new(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };

    public static (int ExitCode, string Output, string Error) Run(ProcessStartInfo info, TimeSpan timeout, string what)
    {
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException(what + " did not end within " + timeout);
        }
        process.WaitForExit();
        return (process.ExitCode, output.GetAwaiter().GetResult(), error.GetAwaiter().GetResult());
    }
}
