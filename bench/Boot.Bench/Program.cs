/*
 * Measures how long the Player takes to write its game-started entry, relative to a bare window
 * program's whole run. Main finds both programs through assembly metadata, runs each once
 * unmeasured, then alternates timed runs and hands the two lists to Stats. TimePlayer and
 * TimeBareWindow both launch through Start and throw on a failed run, which ends the benchmark.
 * The exit code is 0 when the ratio of medians is within Target.
 */
using System.Diagnostics;
using System.Reflection;
using FirstScene.Bench;

namespace Boot.Bench;

/// <summary>Times the Player in a window from process start to the game's start entry against a bare one-frame window.</summary>
/// <remarks>
/// The two alternate after one unmeasured warm-up run of each. Run it under a display, for instance:
/// xvfb-run -a -s "-screen 0 1280x800x24" dotnet run -c Release --project bench/Boot.Bench -- 10
/// </remarks>
public static class Program
{
    private const string GameStarted = "[Info] StartScene.Start: game started";
    private const double Target = 1.5;
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    public static int Main(string[] args)
    {
        // A missing, unreadable, zero or negative argument gives 10 runs, so Stats.Of gets at
        // least one sample.
        var runs = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 10;
        var player = Location("PlayerPath");
        var bare = Location("BareWindowPath");
        var persistent = Path.Combine(Path.GetTempPath(), "boot-bench-" + Environment.ProcessId);
        try
        {
            TimePlayer(player, persistent);
            TimeBareWindow(bare);
            var playerTimes = new List<double>();
            var bareTimes = new List<double>();
            for (var i = 0; i < runs; i++)
            {
                playerTimes.Add(TimePlayer(player, persistent));
                bareTimes.Add(TimeBareWindow(bare));
            }
            var p = Stats.Of(playerTimes);
            var b = Stats.Of(bareTimes);
            Console.WriteLine("runs of each: " + runs);
            Console.WriteLine("player start to game start entry: " + p.Format("ms"));
            Console.WriteLine("bare window, one frame:           " + b.Format("ms"));
            // Medians keep one slow run from deciding the result: 900 ms against 600 ms gives
            // 1.50, which still passes.
            var ratio = p.Median / b.Median;
            Console.WriteLine($"ratio of medians: {ratio:0.00} (target at most {Target:0.0})");
            return ratio <= Target ? 0 : 1;
        }
        finally
        {
            if (Directory.Exists(persistent))
                Directory.Delete(persistent, recursive: true);
        }
    }

    /// <summary>Milliseconds until the Player writes that the game started; the Player is then ended.</summary>
    private static double TimePlayer(string player, string persistent)
    {
        // Clearing the folder before the clock starts gives each run the same empty state and
        // leaves the deletion untimed.
        if (Directory.Exists(persistent))
            Directory.Delete(persistent, recursive: true);
        var clock = Stopwatch.StartNew();
        using var process = Start(player, "--persistent-data", persistent, "--seconds", "30");
        string? line;
        while ((line = process.StandardOutput.ReadLine()) != null)
        {
            // Only the beginning of the line has to match, so text after the entry does no harm.
            if (line.StartsWith(GameStarted, StringComparison.Ordinal))
            {
                // The time is taken before the kill, so ending the process is not counted. Waiting
                // for the exit keeps this Player from overlapping the next run or the folder's
                // deletion.
                var elapsed = clock.Elapsed.TotalMilliseconds;
                process.Kill();
                process.WaitForExit();
                return elapsed;
            }
        }
        // ReadLine gave null: the output closed before the entry appeared.
        process.WaitForExit();
        throw new InvalidOperationException("the Player ended without starting the game: " + process.StandardError.ReadToEnd());
    }

    /// <summary>Milliseconds until the bare window program has exited.</summary>
    private static double TimeBareWindow(string bare)
    {
        var clock = Stopwatch.StartNew();
        using var process = Start(bare);
        // Returns once the output closes, so the measured time covers the program's shutdown too.
        process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(Timeout) || process.ExitCode != 0)
            throw new InvalidOperationException("the bare window failed: " + process.StandardError.ReadToEnd());
        return clock.Elapsed.TotalMilliseconds;
    }

    private static Process Start(string module, params string[] args)
    {
        var info = new ProcessStartInfo(Dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(module);
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        return Process.Start(info)!;
    }

    /// <summary>
    /// Single throws unless exactly one metadata attribute has this key.
    /// </summary>
    private static string Location(string key) =>
        typeof(Program).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;

    /// <summary>
    /// An unset or empty variable falls back to the dotnet found on the search path.
    /// </summary>
    private static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
}
