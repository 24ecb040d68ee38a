using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using BundleTool;
using FirstScene.Bench;

namespace Boot.Bench;

/// <summary>
/// Times the Player in a window from process start to the game's start entry against a bare one-frame window, in two
/// cases: the update server refuses connections, and the server is up with nothing new.
/// </summary>
/// <remarks>
/// The runs alternate after one unmeasured warm-up run of each. Run it under a display, for instance:
/// xvfb-run -a -s "-screen 0 1280x800x24" dotnet run -c Release --project bench/Boot.Bench -- 10
/// </remarks>
public static class Program
{
    private const string GameStarted = "[Info] StartScene.Start: game started";
    private const double Target = 1.5;
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    public static int Main(string[] args)
    {
        var runs = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 10;
        var player = Location("PlayerPath");
        var bare = Location("BareWindowPath");
        var root = Path.Combine(Path.GetTempPath(), "boot-bench-" + Environment.ProcessId);
        try
        {
            var playerDir = Path.GetDirectoryName(player)!;
            var updateFolder = Path.Combine(root, "update");
            UpdateFolder.Write(updateFolder, Path.Combine(playerDir, "builtin", "hotfix_code", "hotfix_code"));
            using var server = UpdateFolderServer.Start(updateFolder, 0);
            var refused = new PlayerCase("server refused", player, Path.Combine(root, "refused"), RefusedUrl(), freshEachRun: true);
            var upToDate = new PlayerCase("server up, nothing new", player, Path.Combine(root, "up-to-date"), UpdateFolderServer.BaseUrl(server), freshEachRun: false);
            PlayerCase[] cases = [refused, upToDate];

            foreach (var c in cases)
                c.Time();
            TimeBareWindow(bare);
            var bareTimes = new List<double>();
            for (var i = 0; i < runs; i++)
            {
                foreach (var c in cases)
                    c.Samples.Add(c.Time());
                bareTimes.Add(TimeBareWindow(bare));
            }

            var b = Stats.Of(bareTimes);
            Console.WriteLine("runs of each: " + runs);
            Console.WriteLine("bare window, one frame: " + b.Format("ms"));
            var met = true;
            foreach (var c in cases)
            {
                var p = Stats.Of(c.Samples);
                var ratio = p.Median / b.Median;
                met &= ratio <= Target;
                Console.WriteLine($"player start to game start entry, {c.Name}: {p.Format("ms")}; ratio of medians {ratio:0.00} (target at most {Target:0.0})");
            }
            return met ? 0 : 1;
        }
        catch (InvalidOperationException e)
        {
            // A run that cannot start (no display, say) says why in one line, not with a stack trace.
            Console.Error.WriteLine("boot bench: " + e.Message.TrimEnd());
            return 2;
        }
        finally
        {
            if (Directory.Exists(root))
                Directory.Delete(root, recursive: true);
        }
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

    /// <summary>One way of starting the Player: its own resources, naming the update server, and its persistent folder.</summary>
    private sealed class PlayerCase
    {
        private readonly string _player;
        private readonly string _resources;
        private readonly string _persistent;
        private readonly bool _freshEachRun;

        public PlayerCase(string name, string player, string folder, string serverUrl, bool freshEachRun)
        {
            Name = name;
            _player = player;
            _resources = Path.Combine(folder, "resources");
            _persistent = Path.Combine(folder, "persistent");
            _freshEachRun = freshEachRun;
            var packaged = Path.Combine(Path.GetDirectoryName(player)!, "resources");
            Directory.CreateDirectory(_resources);
            foreach (var file in Directory.GetFiles(packaged))
                File.Copy(file, Path.Combine(_resources, Path.GetFileName(file)));
            File.WriteAllText(Path.Combine(_resources, "webserver.json"), "{\"url\":\"" + serverUrl + "\"}");
        }

        public string Name { get; }

        public List<double> Samples { get; } = [];

        /// <summary>Milliseconds until the Player writes that the game started; the Player is then ended.</summary>
        public double Time()
        {
            if (_freshEachRun && Directory.Exists(_persistent))
                Directory.Delete(_persistent, recursive: true);
            var clock = Stopwatch.StartNew();
            using var process = Start(_player, "--resources", _resources, "--persistent-data", _persistent, "--seconds", "30");
            string? line;
            while ((line = process.StandardOutput.ReadLine()) != null)
            {
                if (line.StartsWith(GameStarted, StringComparison.Ordinal))
                {
                    var elapsed = clock.Elapsed.TotalMilliseconds;
                    process.Kill();
                    process.WaitForExit();
                    return elapsed;
                }
            }
            process.WaitForExit();
            throw new InvalidOperationException("the Player ended without starting the game: " + process.StandardError.ReadToEnd());
        }
    }

    /// <summary>An address on 127.0.0.1 where nothing listens: a port taken from the system and given back.</summary>
    private static string RefusedUrl()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return "http://127.0.0.1:" + port;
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
