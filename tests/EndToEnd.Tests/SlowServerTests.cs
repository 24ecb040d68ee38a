/*
 * Measures the start of the game against two kinds of bad server: nginx with a throttled rate, and
 * a raw server that takes connections but sends nothing. Both cases set the server address first,
 * run the Player for a fixed number of seconds rather than frames, and then judge it by its log.
 * The run length is itself part of the check, since a start entry that appears at all was written
 * before the run ended.
 */
using Tests.Shared;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>The Player against a server that is slow or silent: the game starts within a bound whatever the server does.</summary>
public sealed class SlowServerTests : IDisposable
{
    private const string CodeDownloaded = "download logic: code bundle version 2 is downloaded; it runs at the next start";

    private readonly PlayerApp _app = new();

    public void Dispose() => _app.Dispose();

    [NginxFact]
    public void A_slow_code_download_does_not_hold_the_game_and_goes_on_during_play_until_the_bundle_is_in()
    {
        var site = new UpdateSite(_app);
        var code = site.PublishCode(2, fillerBytes: 1_000_000);
        // 1,000,000 filler bytes at 250,000 per second take about 4 seconds, which outlasts a
        // quick start yet fits into the 12 seconds of the run.
        using var nginx = new NginxServer(site.Folder, limitRateBytesPerSecond: 250_000);
        _app.UseWebServer(nginx.BaseUrl);

        var run = PlayerProcess.Run([.. _app.FolderArguments, "--headless", "--seconds", "12"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        var entries = run.Entries("Info").ToList();
        var started = entries.FindIndex(e => e.StartsWith("StartScene.Start: game started, code bundle version 1 (built-in)", StringComparison.Ordinal));
        var downloaded = entries.IndexOf(CodeDownloaded);
        // A missing entry has index -1. The first condition rules that out for the start, and the
        // second then rules it out for the download too, while requiring that it came later.
        Assert.True(started >= 0 && downloaded > started, run.ToString());
        Assert.Equal(File.ReadAllBytes(code.BundlePath), File.ReadAllBytes(Path.Combine(_app.CacheDir, code.VersionName)));
    }

    [Fact]
    public void A_server_that_accepts_and_never_answers_lets_the_game_start_within_25_seconds_and_each_wait_is_named()
    {
        // Holds every connection open without a byte until the Player closes it.
        using var silent = new RawHttpServer(exchange =>
        {
            // Longer than the 25 seconds of the run, so it is not this side that gives up on the
            // connection first.
            exchange.Stream.ReadTimeout = 60_000;
            _ = exchange.Stream.Read(new byte[256]);
        });
        _app.UseWebServer(silent.Url(""));

        var run = PlayerProcess.Run([.. _app.FolderArguments, "--headless", "--seconds", "25"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains(run.Entries("Info"), e => e.StartsWith("StartScene.Start: game started, ", StringComparison.Ordinal));
        var warnings = run.Entries("Warning").ToList();
        // Three waits of 10 seconds in a row would take 30 seconds, more than the run lasts, so
        // seeing all three named means that some of them overlapped.
        Assert.Equal(3, warnings.Count(w => w.StartsWith("no answer within 10 s from " + silent.Url(""), StringComparison.Ordinal)));
        // Sorted because the entries may come in either order; ordinal order puts "code" before
        // "content".
        Assert.Equal(
        [
            "download logic: code version check failed: ConnectionError; the game starts with what it has",
            "download logic: content version check failed: ConnectionError; the game starts with what it has",
        ], warnings.Where(w => w.StartsWith("download logic: ", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
    }
}
