using System.Diagnostics;
using System.Globalization;
using Tests.Shared;

namespace UpdateRoad.Bench;

/// <summary>
/// One fresh Player start, headless, timed from its process start to the lines that say both downloads are verified and
/// that the game started, with the peak resident memory of its process by then.
/// </summary>
public sealed record PlayerStart(double CodeMs, double ContentMs, double GameMs, double PeakMiB)
{
    public const string CodeDownloaded = "[Info] download logic: code bundle version 2 is downloaded; it runs at the next start";
    public const string ContentDownloaded = "[Info] download logic: content version 2 is downloaded";
    public const string GameStarted = "[Info] StartScene.Start: game started";

    /// <summary>How the download logic begins the one warning of a road that failed; the bench would wait in vain.</summary>
    private const string RoadFailed = "[Warning] download logic: ";

    /// <summary>A bound on one start, passed to the Player as its run limit.</summary>
    private const int LimitSeconds = 300;

    /// <summary>Milliseconds until both downloads are verified.</summary>
    public double BothMs => Math.Max(CodeMs, ContentMs);

    /// <summary>Starts the Player on an empty <paramref name="persistent"/> folder and ends it once all three lines came.</summary>
    public static PlayerStart Run(PlayerInstall install, string persistent)
    {
        if (Directory.Exists(persistent))
            Directory.Delete(persistent, recursive: true);
        var info = DotnetProcess.StartInfo(DotnetProcess.Dotnet);
        foreach (var arg in new[]
        {
            PlayerInstall.PlayerPath, "--builtin-data", PlayerInstall.BuiltInDir, "--resources", install.ResourcesDir,
            "--persistent-data", persistent, "--headless", "--seconds", LimitSeconds.ToString(CultureInfo.InvariantCulture),
        })
            info.ArgumentList.Add(arg);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        try
        {
            return Await(process, clock);
        }
        finally
        {
            if (!process.HasExited)
                process.Kill();
            process.WaitForExit();
        }
    }

    /// <summary>Reads the Player's lines until all three came; a failed road or an early end fails the start.</summary>
    private static PlayerStart Await(Process process, Stopwatch clock)
    {
        var errors = process.StandardError.ReadToEndAsync();
        double? code = null, content = null, game = null;
        var seen = new List<string>();
        while (process.StandardOutput.ReadLine() is { } line)
        {
            var now = clock.Elapsed.TotalMilliseconds;
            seen.Add(line);
            if (line == CodeDownloaded)
                code = now;
            else if (line == ContentDownloaded)
                content = now;
            else if (line.StartsWith(GameStarted, StringComparison.Ordinal))
                game = now;
            else if (line.StartsWith(RoadFailed, StringComparison.Ordinal))
                throw new InvalidOperationException("a road of the Player's update failed: " + line);
            // The peak is read while the process lives: the figure leaves with it.
            if (code is { } c && content is { } t && game is { } g)
                return new PlayerStart(c, t, g, PeakResidentMiB(process.Id));
        }
        process.WaitForExit();
        throw new InvalidOperationException("the Player ended before both downloads and the game's start:\n"
            + string.Join('\n', seen.TakeLast(40)) + "\n" + errors.GetAwaiter().GetResult());
    }

    /// <summary>The high-water mark of the process's resident memory (VmHWM), in MiB.</summary>
    private static double PeakResidentMiB(int pid)
    {
        var line = File.ReadLines("/proc/" + pid.ToString(CultureInfo.InvariantCulture) + "/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        var kib = long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        return kib / 1024.0;
    }
}
