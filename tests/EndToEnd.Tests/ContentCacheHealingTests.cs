/*
 * Drives real Player processes against a folder served by nginx and reads the outcome from their
 * log entries and from the cache on disk. Each case publishes content version 2, fills the cache
 * with a first online start, alters the cache folder, and then runs StartOnline before
 * StartOffline. That order matters: the offline start has only the disk to draw on, so it shows
 * what the online start left there. The persistent folder of the shared PlayerApp outlives each
 * process, while xUnit builds a new instance, and so new folders, for each test.
 */
using Tests.Shared;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// The Player's content cache against nginx: damaged, torn or outgrown, it heals. Each case starts online, has the
/// cache harmed, then starts online again and offline; the game shows the right content every time.
/// </summary>
public sealed class ContentCacheHealingTests : IDisposable
{
    private const string GameStarted = "StartScene.Start: game started, ";

    private readonly PlayerApp _app = new();
    private readonly UpdateSite _site;

    public ContentCacheHealingTests() => _site = new UpdateSite(_app);

    public void Dispose() => _app.Dispose();

    private string CacheDir => Path.Combine(_app.PersistentDir, "content_cache");

    /// <summary>Checks that the game of <paramref name="run"/> started showing content <paramref name="version"/>, as its start entry names it.</summary>
    private static void AssertShows(int version, PlayerRun run)
    {
        Assert.True(run.ExitCode == 0, run.ToString());
        // Fails on no start entry as well as on two, so a game that started twice in one run does
        // not pass.
        var line = Assert.Single(run.Entries("Info"), e => e.StartsWith(GameStarted, StringComparison.Ordinal));
        Assert.EndsWith(", content \"" + UpdateSite.Title(version) + "\"", line);
    }

    private PlayerRun StartOnline(NginxServer nginx)
    {
        // The address is written to a file in the resources folder, so it has to be set before the
        // Player process starts.
        _app.UseWebServer(nginx.BaseUrl);
        return _app.RunHeadless();
    }

    private PlayerRun StartOffline()
    {
        // Points the Player at an address that refuses connections; nginx itself may still be
        // running, but this start cannot reach it.
        _app.UseWebServer(LoopbackWebServer.RefusedUrl(""));
        return _app.RunHeadless();
    }

    private string[] CachedBundles() => [.. Directory.GetFiles(CacheDir, "*.bundle").Select(f => Path.GetFileName(f))];

    [NginxFact]
    public void A_damaged_cached_bundle_is_fetched_again_and_its_content_shows_online_and_offline()
    {
        var content = _site.PublishContent(2);
        var bundle = Assert.Single(UpdateSite.Bundles(content));
        using var nginx = new NginxServer(_site.Folder);
        AssertShows(2, StartOnline(nginx));
        var cached = Path.Combine(CacheDir, Assert.Single(CachedBundles()));
        var bytes = File.ReadAllBytes(cached);
        // One flipped bit keeps the file's length, so a check of the size alone would not notice
        // the damage.
        bytes[bytes.Length / 2] ^= 0x01;
        File.WriteAllBytes(cached, bytes);

        var online = StartOnline(nginx);
        var offline = StartOffline();

        AssertShows(2, online);
        Assert.Contains("download logic: content version 2 is downloaded", online.Entries("Info"));
        // Counts over all the starts: one request filled the cache and one replaced the damaged
        // file. A count of 1 would mean that the damaged bundle was never fetched again.
        Assert.Equal(2, nginx.Requests().Count(r => r.Request.EndsWith("/" + bundle, StringComparison.Ordinal)));
        AssertShows(2, offline);
    }

    [NginxFact]
    public void A_catalog_hash_that_cannot_be_written_leaves_a_whole_pair_and_the_new_content_shows_online_and_offline()
    {
        _site.PublishContent(2);
        using var nginx = new NginxServer(_site.Folder);
        AssertShows(2, StartOnline(nginx));
        _site.PublishContent(3);
        var hash = Assert.Single(Directory.GetFiles(Path.Combine(CacheDir, "catalogs"), "*.hash"));
        // A folder standing at the temporary name makes the write of the new hash fail.
        Directory.CreateDirectory(hash + ".part");

        var online = StartOnline(nginx);
        var offline = StartOffline();

        AssertShows(3, online);
        AssertShows(3, offline);
    }

    [NginxFact]
    public void Once_new_content_is_whole_the_bundles_of_the_old_and_the_parts_left_by_a_killed_start_are_deleted()
    {
        var old = _site.PublishContent(2);
        using var nginx = new NginxServer(_site.Folder);
        AssertShows(2, StartOnline(nginx));
        // Built from the cached bundle's name with a "0" added, so "abc.bundle" gives
        // "abc0.bundle.part": a leftover that belongs to neither the cached bundle nor its own
        // temporary name.
        var left = Path.Combine(CacheDir, Path.GetFileNameWithoutExtension(Assert.Single(CachedBundles())) + "0.bundle.part");
        File.WriteAllText(left, "the start that wrote this was killed");
        var content = _site.PublishContent(3);

        var online = StartOnline(nginx);
        var offline = StartOffline();

        AssertShows(3, online);
        AssertShows(3, offline);
        Assert.Single(CachedBundles());
        Assert.Empty(Directory.GetFiles(CacheDir, "*.part"));
        // Guards the premise of the case: if both versions had the same bundle names, one
        // remaining bundle would not show that the old one was deleted.
        Assert.NotEqual(UpdateSite.Bundles(old), UpdateSite.Bundles(content));
    }
}
