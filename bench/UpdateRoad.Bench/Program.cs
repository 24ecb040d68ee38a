using FirstScene.Bench;
using Tests.Shared;

namespace UpdateRoad.Bench;

/// <summary>
/// Times a fresh Player start against nginx on loopback serving code bundle version 2 (about 320 MiB) and content
/// version 2 (one bundle of 64 MiB): until both downloads are verified, and until the game started. The anchor is
/// curl of the files that start fetched, as nginx's access log lists them, then md5sum of each.
/// </summary>
/// <remarks>
/// The two alternate after one unmeasured run of each; each Player start has a fresh persistent folder and a fresh
/// nginx. Run by hand: dotnet run -c Release --project bench/UpdateRoad.Bench -- 10
/// </remarks>
public static class Program
{
    /// <summary>Both downloads verified, against the anchor.</summary>
    private const double Target = 1.1;

    /// <summary>The game's start, against the anchor: well before the downloads are done, at most three quarters of it.</summary>
    private const double GameTarget = 0.75;

    public static int Main(string[] args)
    {
        var runs = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 10;
        if (MissingTool() is { } missing)
        {
            Console.Error.WriteLine("update road bench: " + missing);
            return 2;
        }
        using var work = new TempFolder("update-road-bench");
        var install = new PlayerInstall(work["resources"]);
        Directory.CreateDirectory(work["inputs"]);
        Console.WriteLine("packing code bundle version 2 and content version 2 ...");
        UpdateFolder.Publish(work["update"], work["inputs"], PlayerInstall.BuiltInBundle);
        Directory.Delete(work["inputs"], recursive: true);

        var warmUp = Pair(install, work);
        Console.WriteLine("files the Player fetched, as nginx lists them: " + string.Join(", ", warmUp.Paths));
        var starts = new List<PlayerStart>();
        var anchors = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            var (start, anchor, _) = Pair(install, work);
            starts.Add(start);
            anchors.Add(anchor);
        }

        var both = Stats.Of([.. starts.Select(s => s.BothMs)]);
        var game = Stats.Of([.. starts.Select(s => s.GameMs)]);
        var curl = Stats.Of(anchors);
        Console.WriteLine("runs of each: " + runs);
        Console.WriteLine("player, code bundle verified:       " + Stats.Of([.. starts.Select(s => s.CodeMs)]).Format("ms"));
        Console.WriteLine("player, content verified:           " + Stats.Of([.. starts.Select(s => s.ContentMs)]).Format("ms"));
        Console.WriteLine("player, both downloads verified:    " + both.Format("ms"));
        Console.WriteLine("player, game started:               " + game.Format("ms"));
        Console.WriteLine("player, peak resident memory:       " + Stats.Of([.. starts.Select(s => s.PeakMiB)]).Format("MiB"));
        Console.WriteLine("anchor, curl then md5sum:           " + curl.Format("ms"));
        var ratio = both.Median / curl.Median;
        var gameRatio = game.Median / curl.Median;
        Console.WriteLine($"both downloads / anchor, medians: {ratio:0.00} (target at most {Target:0.0})");
        Console.WriteLine($"game started / anchor, medians:   {gameRatio:0.00} (target at most {GameTarget:0.00})");
        return ratio <= Target && gameRatio <= GameTarget ? 0 : 1;
    }

    /// <summary>One Player start, then the anchor fetching what that start fetched, from one fresh nginx.</summary>
    private static (PlayerStart Start, double Anchor, string[] Paths) Pair(PlayerInstall install, TempFolder work)
    {
        using var nginx = new NginxServer(work["update"]);
        install.UseWebServer(nginx.BaseUrl);
        var start = PlayerStart.Run(install, work["persistent"]);
        // A part fetched in ranges is listed once per range; the anchor fetches each file once, whole.
        string[] paths = [.. nginx.Requests().Select(r => r.Request).Where(r => r.StartsWith("GET ", StringComparison.Ordinal)).Select(r => r[4..]).Distinct()];
        var anchor = CurlAnchor.Run(nginx.BaseUrl, paths, work["anchor"]);
        return (start, anchor, paths);
    }

    /// <summary>What the bench needs and this machine lacks, in one line; none when nginx, curl and md5sum are all here.</summary>
    private static string? MissingTool()
    {
        if (NginxServer.Find() == null)
            return NginxFactAttribute.Install;
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator);
        foreach (var tool in new[] { "curl", "md5sum" })
        {
            if (!path.Any(folder => folder.Length > 0 && File.Exists(Path.Combine(folder, tool))))
                return "needs " + tool + " on PATH for the anchor";
        }
        return null;
    }
}
