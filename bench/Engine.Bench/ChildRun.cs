using System.Diagnostics;

namespace Engine.Bench;

/// <summary>Runs a measurement in a fresh process of this program, so that no cache or loaded module of an earlier one counts.</summary>
internal static class ChildRun
{
    public const string Verb = "child";

    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    /// <summary>The child's standard output, trimmed; raises when it fails or outlives the time-out.</summary>
    public static string Run(params string[] args)
    {
        var program = Environment.ProcessPath ?? throw new InvalidOperationException("the program's path is unknown");
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        // Under "dotnet Engine.Bench.dll" the process is the host, which needs the program's own file first.
        if (Path.GetFileNameWithoutExtension(program) == "dotnet")
            start.ArgumentList.Add(typeof(ChildRun).Assembly.Location);
        start.ArgumentList.Add(Verb);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("cannot start " + program);
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill();
            throw new TimeoutException("child run " + string.Join(' ', args) + " took longer than " + Timeout);
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException("child run " + string.Join(' ', args) + " failed: " + error.Result);
        return output.Result.Trim();
    }
}
