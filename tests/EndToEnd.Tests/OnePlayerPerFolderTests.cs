/*
 * Checks how two starts on the same persistent folder get along: one while the first Player still
 * runs, one after it was killed. Serve starts nginx on the published folder and points the app's
 * folders at it, so it must come before any Player starts. StartDownloading then launches a Player
 * in the background and returns when its bundle file has begun to grow, which gives each case a
 * moment in mid-download to act on. RunHeadless supplies the second start, and the cached file is
 * finally compared byte for byte with the published bundle.
 */
using System.Diagnostics;
using System.Globalization;
using Tests.Shared;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>Two Player processes on one persistent folder, while the first one downloads a code bundle from nginx.</summary>
public sealed class OnePlayerPerFolderTests : IDisposable
{
    private readonly PlayerApp _app = new();
    private readonly UpdateSite _site;

    public OnePlayerPerFolderTests() => _site = new UpdateSite(_app);

    public void Dispose() => _app.Dispose();

    private NginxServer Serve(int? limitRate = null)
    {
        var nginx = new NginxServer(_site.Folder, limitRate);
        _app.UseWebServer(nginx.BaseUrl);
        return nginx;
    }

    /// <summary>A Player started in the background, with what it writes collected as it goes.</summary>
    private sealed record Background(Process Process, Task<string> Output, Task<string> Errors) : IDisposable
    {
        /// <summary>
        /// Releases only the handle and does not end the process; a case that needs the Player gone
        /// waits for it or kills it first.
        /// </summary>
        public void Dispose() => Process.Dispose();
    }

    /// <summary>Starts a headless Player for <paramref name="seconds"/> and returns once its bundle download is under way.</summary>
    private Background StartDownloading(string partial, int seconds)
    {
        var process = Process.Start(PlayerProcess.StartInfo([.. _app.FolderArguments, "--headless", "--seconds", seconds.ToString(CultureInfo.InvariantCulture)]))!;
        // Both streams are read from the start, because a child process blocks once a redirected
        // pipe that nobody reads is full.
        var player = new Background(process, process.StandardOutput.ReadToEndAsync(), process.StandardError.ReadToEndAsync());
        var waited = Stopwatch.StartNew();
        // Polls every 20 ms until the file holds 50,000 bytes, for at most 30 seconds, so a Player
        // that never downloads cannot hang the test.
        while (!(File.Exists(partial) && new FileInfo(partial).Length >= 50_000) && waited.Elapsed < TimeSpan.FromSeconds(30))
            Thread.Sleep(20);
        Assert.True(File.Exists(partial), "the first Player never began its download");
        return player;
    }

    private string Refusal => "first-scene: another Player uses the persistent folder " + _app.PersistentDir + Environment.NewLine;

    [NginxFact]
    public void A_second_Player_on_a_folder_in_use_is_refused_in_one_line_and_the_first_ones_download_completes()
    {
        var code = _site.PublishCode(2, fillerBytes: 600_000);
        var cached = Path.Combine(_app.CacheDir, code.VersionName);
        // At 200,000 bytes per second the 600,000 filler bytes take about 3 seconds: long enough
        // for the second start to meet a running Player, and well within the first one's 20
        // seconds.
        using var nginx = Serve(limitRate: 200_000);
        using var first = StartDownloading(cached, seconds: 20);

        var second = _app.RunHeadless();

        Assert.Equal(Player.Program.FolderInUseExitCode, second.ExitCode);
        // Compares the whole error output, so any extra line, such as a stack trace, fails the
        // case.
        Assert.Equal(Refusal, second.Errors);
        Assert.Empty(second.Lines);
        Assert.True(first.Process.WaitForExit(TimeSpan.FromSeconds(60)), "the first Player did not end");
        Assert.True(first.Process.ExitCode == 0, first.Output.Result + first.Errors.Result);
        Assert.DoesNotContain("[Exception]", first.Output.Result);
        Assert.Equal(File.ReadAllBytes(code.BundlePath), File.ReadAllBytes(cached));
    }

    [NginxFact]
    public void A_Player_killed_outright_leaves_no_lock_and_the_next_start_on_its_folder_completes_the_download()
    {
        var code = _site.PublishCode(2, fillerBytes: 600_000);
        var cached = Path.Combine(_app.CacheDir, code.VersionName);
        // The block ends the throttled server before the next start; the later Serve writes a new
        // address and sets no limit, so that the short headless run can finish the download.
        using (Serve(limitRate: 100_000))
        {
            using var killed = StartDownloading(cached, seconds: 60);
            killed.Process.Kill();
            killed.Process.WaitForExit();
            // The file outlives the process, so the next start succeeds only if the mere presence
            // of player.lock does not count as a folder in use.
            Assert.True(File.Exists(Path.Combine(_app.PersistentDir, "player.lock")), "the killed Player left its lock file, unlocked");
        }
        using var nginx = Serve();

        var next = _app.RunHeadless();

        Assert.True(next.ExitCode == 0, next.ToString());
        Assert.Contains(next.Entries("Info"), e => e.StartsWith("StartScene.Start: game started", StringComparison.Ordinal));
        Assert.Equal(File.ReadAllBytes(code.BundlePath), File.ReadAllBytes(cached));
    }
}
