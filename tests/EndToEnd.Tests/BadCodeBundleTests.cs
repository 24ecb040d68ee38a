using System.Diagnostics;
using System.Text;
using BundleTool;
using Tests.Shared;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// Downloaded code bundles packed by the bundle tool, booted by the Player as a process while the server's code list
/// still offers them: a bad one costs at most the start it fails in, and is never fetched again.
/// </summary>
public sealed class BadCodeBundleTests : IDisposable
{
    private const string GameStarted = "StartScene.Start: game started, ";
    private const string BuiltInGame = GameStarted + "code bundle version 1 (built-in)";
    private const string Refused = "downloaded code bundle failed to start; it is deleted and not fetched again: ";

    private readonly PlayerApp _app = new();
    private string _codeList = "";

    public void Dispose() => _app.Dispose();

    /// <summary>A server that answers the code list and nothing else, or that holds every request unanswered.</summary>
    private RawHttpServer Serve(bool silent = false)
    {
        var server = new RawHttpServer(exchange =>
        {
            if (silent)
                exchange.Stall();
            else if (exchange.Head.StartsWith("GET /hotfix_code/version.txt", StringComparison.Ordinal))
                exchange.Send(RawHttpServer.Answer("200 OK", "Content-Length: " + Encoding.ASCII.GetByteCount(_codeList), _codeList));
            else
                exchange.Send(RawHttpServer.Answer("404 Not Found", "Content-Length: 0", ""));
        });
        _app.UseWebServer(server.Url(""));
        return server;
    }

    /// <summary>Packs <paramref name="image"/> as the download logic of code bundle 2 and puts it in the cache as the Player's download would.</summary>
    private string PlaceDownloadedLogic(string module, byte[] image)
    {
        var modulePath = Path.Combine(_app.Root, module + ".dll");
        File.WriteAllBytes(modulePath, image);
        var loadDllConfig = Path.Combine(_app.Root, "load_dll_config.txt");
        File.WriteAllText(loadDllConfig, "{\"downloadLogicDllNames\":[\"" + module + ".dll\"],\"downloadLogicClassName\":\"Logic.Entry\",\"downloadLogicMethodName\":\"Run\"}");
        return Place(CodeBundlePacker.Pack(new CodeBundleRequest(2, 100, 4321, loadDllConfig, [modulePath], []), Path.Combine(_app.Root, "packed")));
    }

    private string Place(PackedCodeBundle packed)
    {
        Directory.CreateDirectory(_app.CacheDir);
        File.Copy(packed.BundlePath, Path.Combine(_app.CacheDir, packed.VersionName));
        _codeList = packed.VersionListLine(force: false);
        return packed.VersionName;
    }

    private static byte[] LogicImage(string module, string body) =>
        ModuleCompiler.Compile(module, "namespace Logic { public static class Entry {"
            + " public static void Run(Engine.Content.ContentBundle bundle, System.Action<bool> done) { " + body + " } } }");

    private static bool StartedGame(PlayerRun run, string prefix = GameStarted) =>
        run.Entries("Info").Any(e => e.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>How the downloaded logic fails, and the starts it fails before the built-in bundle boots in its place.</summary>
    public static TheoryData<string, int> BadLogics => new()
    {
        { "raises", 1 },
        { "is no .NET module", 0 },
        { "never calls back", 2 },
    };

    [Theory]
    [MemberData(nameof(BadLogics))]
    public void A_downloaded_logic_that_cannot_take_over_fails_a_bounded_number_of_starts_and_is_never_fetched_again(string how, int failedStarts)
    {
        var module = "BadLogic" + Guid.NewGuid().ToString("N")[..8];
        var image = how switch
        {
            "raises" => LogicImage(module, "throw new System.InvalidOperationException(\"download logic broke\");"),
            "is no .NET module" => Encoding.UTF8.GetBytes("MZ this is no module"),
            _ => LogicImage(module, ""),
        };
        var name = PlaceDownloadedLogic(module, image);
        using var server = Serve();

        var runs = Enumerable.Range(0, failedStarts + 2).Select(_ => _app.RunHeadless()).ToList();

        foreach (var failed in runs.Take(failedStarts))
        {
            Assert.True(failed.ExitCode == 0, failed.ToString());
            Assert.Contains("HotFixCodeManager inited(2 | 4321) and start LoadBundle", failed.Entries("Info"));
            Assert.False(StartedGame(failed), failed.ToString());
        }
        var back = runs[failedStarts];
        Assert.True(StartedGame(back, BuiltInGame), back.ToString());
        var next = runs[^1];
        Assert.True(StartedGame(next, BuiltInGame), next.ToString());
        Assert.Contains("HotFixCodeManager inited(1 | ", next.Entries("Info").Single(e => e.StartsWith("HotFixCodeManager inited(", StringComparison.Ordinal)));
        Assert.Contains("code bundle " + name + " failed to start before and is not fetched again", next.Entries("Info"));
        var refusals = runs.SelectMany(r => r.Entries("Error").Concat(r.Entries("Warning"))).Where(e => e.Contains(name, StringComparison.Ordinal)).ToList();
        Assert.Single(refusals);
        if (how == "never calls back")
            Assert.Equal("downloaded code bundle " + name + " did not reach the game in 2 starts; it is deleted and not fetched again", refusals[0]);
        else
            Assert.Equal(Refused + name, refusals[0]);
        Assert.Empty(_app.CachedFiles());
        Assert.DoesNotContain(server.Requests, r => r.StartsWith("GET /hotfix_code/" + name, StringComparison.Ordinal));
    }

    [Fact]
    public void A_good_bundle_whose_start_is_killed_before_the_game_boots_again_and_stays()
    {
        var name = Place(new UpdateSite(_app).PublishCode(2));
        using (Serve(silent: true))
        {
            using var player = Process.Start(PlayerProcess.StartInfo([.. _app.FolderArguments, "--headless", "--seconds", "60"]))!;
            player.StandardError.ReadToEndAsync();
            var waited = Stopwatch.StartNew();
            var lines = new List<string>();
            while (waited.Elapsed < TimeSpan.FromSeconds(30) && player.StandardOutput.ReadLine() is { } line)
            {
                lines.Add(line);
                if (line == "[Info] load code success 1")
                    break;
            }
            player.Kill();
            player.WaitForExit();
            Assert.Contains("[Info] load code success 1", lines);
            Assert.DoesNotContain(lines, l => l.Contains(GameStarted, StringComparison.Ordinal));
        }
        using var server = Serve();

        var runs = new[] { _app.RunHeadless(), _app.RunHeadless() };

        foreach (var run in runs)
        {
            Assert.True(StartedGame(run, GameStarted + "code bundle version 2 (downloaded)"), run.ToString());
            Assert.DoesNotContain(run.Entries("Error").Concat(run.Entries("Warning")), e => e.Contains(name, StringComparison.Ordinal));
        }
        Assert.Equal([name], _app.CachedFiles());
    }
}
