/*
 * Runs the Player through whole update cycles and checks its log, its folders and the requests
 * that nginx recorded. A case publishes code or content through UpdateSite, calls Serve to start
 * nginx and write its address into the app's resources, and only then starts the Player. Starts
 * within a case share one persistent folder, so each sees what the previous one left. Downloaded
 * code runs at the next start, whereas downloaded content shows in the same one, which is why code
 * cases need a second start to see the new version boot. Small helpers pick single log entries out
 * of a run, and FlipMiddleByte damages served files.
 */
using System.Diagnostics;
using Raylib_cs;
using Tests.Shared;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>The Player bringing its code and content up to date from nginx serving a folder that the bundle tool wrote.</summary>
public sealed class UpdateFromNginxTests : IDisposable
{
    private const string GameStarted = "StartScene.Start: game started, ";

    private readonly PlayerApp _app = new();
    private readonly UpdateSite _site;

    public UpdateFromNginxTests() => _site = new UpdateSite(_app);

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Ends with the separator after the number, so Booted(2) gives "HotFixCodeManager inited(2 | "
    /// and does not match a version such as 20.
    /// </summary>
    private static string Booted(int version) => "HotFixCodeManager inited(" + version + " | ";

    /// <summary>
    /// Throws when the entry is missing or appears twice, so each run is held to one boot.
    /// </summary>
    private static string BootedEntry(PlayerRun run) =>
        run.Entries("Info").Single(e => e.StartsWith("HotFixCodeManager inited(", StringComparison.Ordinal));

    /// <summary>The failure entries of the download logic, of one road when its first word is given ("code", "content").</summary>
    private static string[] Failures(PlayerRun run, string road = "") =>
        [.. run.Entries("Warning").Where(e => e.StartsWith("download logic: " + road, StringComparison.Ordinal))];

    /// <summary>
    /// The caller disposes the server, which ends the service; a later call starts another one and
    /// overwrites the address that the next Player reads.
    /// </summary>
    private NginxServer Serve(int? limitRate = null)
    {
        var nginx = new NginxServer(_site.Folder, limitRate);
        _app.UseWebServer(nginx.BaseUrl);
        return nginx;
    }

    private static void AssertGameStarted(PlayerRun run)
    {
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains(run.Entries("Info"), e => e.StartsWith(GameStarted, StringComparison.Ordinal));
    }

    private static string GameLine(PlayerRun run) =>
        run.Entries("Info").Single(e => e.StartsWith(GameStarted, StringComparison.Ordinal));

    [NginxFact]
    public void The_first_start_brings_code_and_content_version_2_and_the_second_boots_them_and_finds_nothing_newer()
    {
        var code = _site.PublishCode(2);
        var content = _site.PublishContent(2);
        var bundle = Assert.Single(UpdateSite.Bundles(content));
        using var nginx = Serve();

        var first = _app.RunHeadless();

        AssertGameStarted(first);
        Assert.Empty(Failures(first));
        // The new code is only downloaded during this start, so version 1 is still the one that
        // boots.
        Assert.StartsWith(Booted(1), BootedEntry(first));
        Assert.Contains("download logic: code bundle version 2 is downloaded; it runs at the next start", first.Entries("Info"));
        Assert.Contains("download logic: content version 2 is downloaded", first.Entries("Info"));
        // The game does not wait for the code download, which may end before the game starts or after.
        Assert.StartsWith(GameStarted + "code bundle version 1", GameLine(first));
        Assert.EndsWith(", content \"" + UpdateSite.Title(2) + "\"", GameLine(first));
        var requests = nginx.Requests();
        // Status 206 is partial content: the Player fetches the code bundle with a range request,
        // while the catalog and the content bundle come as plain 200 answers.
        Assert.Contains(("GET /hotfix_code/" + code.VersionName, 206), requests);
        Assert.Contains(("GET /addressable/2_5002/catalog_2.json", 200), requests);
        Assert.Contains(("GET /addressable/2_5002/" + bundle, 200), requests);
        // The list must hold this one name and nothing else, so temporary or leftover files in the
        // code cache fail the case too.
        Assert.Equal([code.VersionName], _app.CachedFiles());
        Assert.Equal(File.ReadAllBytes(code.BundlePath), File.ReadAllBytes(Path.Combine(_app.CacheDir, code.VersionName)));
        Assert.Equal(File.ReadAllBytes(content.CatalogPath), File.ReadAllBytes(Path.Combine(_app.PersistentDir, "addressable", "catalog_2.json")));
        Assert.Single(Directory.GetFiles(Path.Combine(_app.PersistentDir, "content_cache"), "*.bundle"));

        var second = _app.RunHeadless();

        AssertGameStarted(second);
        Assert.Empty(Failures(second));
        Assert.StartsWith(Booted(2), BootedEntry(second));
        Assert.Contains("download logic: code is up to date", second.Entries("Info"));
        Assert.Contains("download logic: content version 2 is in place, nothing to download", second.Entries("Info"));
        Assert.Equal(GameStarted + "code bundle version 2 (downloaded), content \"" + UpdateSite.Title(2) + "\"", GameLine(second));
        // The request log covers both starts, so a single match means that the second start did
        // not fetch the bundle again.
        Assert.Single(nginx.Requests(), r => r.Request.StartsWith("GET /hotfix_code/2_", StringComparison.Ordinal));
        Assert.Single(nginx.Requests(), r => r.Request.EndsWith("/" + bundle, StringComparison.Ordinal));
    }

    [Fact]
    public void With_the_server_gone_the_game_starts_at_once_with_one_failure_entry_per_road()
    {
        // No server is set up here: PlayerApp already points at an address that refuses
        // connections. The run gets 180 frames instead of the 120 of RunHeadless.
        var run = PlayerProcess.Run([.. _app.FolderArguments, "--headless", "--frames", "180"]);

        AssertGameStarted(run);
        // The two roads run side by side, so their entries come in either order.
        Assert.Equal(
        [
            "download logic: code version check failed: ConnectionError; the game starts with what it has",
            "download logic: content version check failed: ConnectionError; the game starts with what it has",
        ], Failures(run).Order(StringComparer.Ordinal));
        // This failure is logged as "Info", so it does not count among the warnings that Failures
        // returns.
        Assert.Single(run.Entries("Info"), e => e.StartsWith("white list ", StringComparison.Ordinal) && e.Contains("cannot be had: ConnectionError", StringComparison.Ordinal));
        Assert.Empty(_app.CachedFiles());
    }

    [NginxFact]
    public void A_start_killed_in_the_middle_of_a_download_leaves_nothing_the_next_start_uses_and_a_later_start_completes_it()
    {
        // 1,500,000 filler bytes at 200,000 per second take about 7.5 seconds, so a kill soon
        // after the first 100,000 bytes lands well before the end.
        var code = _site.PublishCode(2, fillerBytes: 1_500_000);
        var partial = Path.Combine(_app.CacheDir, code.VersionName);
        using (Serve(limitRate: 200_000))
        {
            using var player = Process.Start(PlayerProcess.StartInfo([.. _app.FolderArguments, "--headless", "--seconds", "60"]))!;
            // The results are dropped; the reads only keep the pipes empty, so that the Player
            // does not block on its own output.
            player.StandardOutput.ReadToEndAsync();
            player.StandardError.ReadToEndAsync();
            var waited = Stopwatch.StartNew();
            while (!(File.Exists(partial) && new FileInfo(partial).Length >= 100_000) && waited.Elapsed < TimeSpan.FromSeconds(30))
                Thread.Sleep(20);
            player.Kill();
            player.WaitForExit();
            // Proves that the kill came in mid-download: the upper bound is one byte short of the
            // whole bundle. The partial file already carries the final name, so its name alone
            // cannot tell the next start that it is incomplete.
            Assert.InRange(new FileInfo(partial).Length, 100_000, new FileInfo(code.BundlePath).Length - 1);
        }
        using var nginx = Serve();

        var next = _app.RunHeadless();

        AssertGameStarted(next);
        // The torn file is in the cache under version 2's name, yet the built-in version 1 must
        // boot.
        Assert.StartsWith(Booted(1), BootedEntry(next));
        Assert.Contains("download logic: code bundle version 2 is downloaded; it runs at the next start", next.Entries("Info"));
        Assert.Equal(File.ReadAllBytes(code.BundlePath), File.ReadAllBytes(partial));

        var later = _app.RunHeadless();

        Assert.StartsWith(Booted(2), BootedEntry(later));
    }

    [NginxFact]
    public void A_served_code_bundle_with_one_flipped_byte_fails_its_digest_and_leaves_nothing_behind()
    {
        var code = _site.PublishCode(2);
        // Done after publishing, so the published digest still describes the undamaged bytes; the
        // length stays the same.
        FlipMiddleByte(code.BundlePath);
        using var nginx = Serve();

        var first = _app.RunHeadless();

        AssertGameStarted(first);
        // Only the code road is asked for, because no content was published here and the outcome
        // of that road is not the point.
        Assert.Equal(["download logic: code bundle download failed: CheckHashFailed; the game starts with what it has"], Failures(first, "code"));
        // The game names the bundle that runs, not the one the list offered.
        Assert.StartsWith(GameStarted + "code bundle version 1 (built-in), ", GameLine(first));
        Assert.Empty(_app.CachedFiles());

        var second = _app.RunHeadless();

        // Shows that the refused bundle was not kept for later either: a bad bundle that stayed in
        // the cache could boot only now.
        Assert.StartsWith(Booted(1), BootedEntry(second));
    }

    [NginxFact]
    public void A_content_bundle_whose_bytes_miss_the_catalog_digest_leaves_the_old_content_in_use()
    {
        var content = _site.PublishContent(2);
        FlipMiddleByte(Path.Combine(content.VersionFolder, Assert.Single(UpdateSite.Bundles(content))));
        using var nginx = Serve();

        var first = _app.RunHeadless();

        AssertGameStarted(first);
        Assert.Equal(["download logic: content download failed: the content of version 2 did not arrive whole; the game starts with what it has"],
            Failures(first, "content"));
        // This is the title of the content that ships with the Player, which the game falls back
        // on when nothing newer has arrived whole.
        Assert.EndsWith(", content \"Noughts and Crosses\"", GameLine(first));
        Assert.Empty(Directory.GetFiles(Path.Combine(_app.PersistentDir, "content_cache"), "*.bundle"));

        var second = _app.RunHeadless();

        Assert.EndsWith(", content \"Noughts and Crosses\"", GameLine(second));
    }

    [NginxFact]
    public void A_failed_content_update_keeps_the_last_content_that_arrived_whole_in_that_start_and_offline_until_a_newer_one_arrives_whole()
    {
        _site.PublishContent(2);
        using (Serve())
            Assert.EndsWith(", content \"" + UpdateSite.Title(2) + "\"", GameLine(_app.RunHeadless()));
        var content = _site.PublishContent(3);
        var bundle = Path.Combine(content.VersionFolder, Assert.Single(UpdateSite.Bundles(content)));
        var whole = FlipMiddleByte(bundle);

        // Declared outside the block so that the server is gone before the offline start, while
        // the result can still be checked afterwards.
        PlayerRun failed;
        using (Serve())
            failed = _app.RunHeadless();
        _app.UseWebServer(LoopbackWebServer.RefusedUrl(""));
        // The same fallback is tested without a server, because a failed update might hold for the
        // start that saw it and still leave the disk pointing at the broken version 3.
        var offline = _app.RunHeadless();

        Assert.Equal(["download logic: content download failed: the content of version 3 did not arrive whole; the game starts with what it has"],
            Failures(failed, "content"));
        Assert.EndsWith(", content \"" + UpdateSite.Title(2) + "\"", GameLine(failed));
        Assert.EndsWith(", content \"" + UpdateSite.Title(2) + "\"", GameLine(offline));

        // Puts the undamaged bytes back under the same name, so the publication of version 3
        // becomes valid without being published again.
        File.WriteAllBytes(bundle, whole);
        using var nginx = Serve();
        var completed = _app.RunHeadless();

        Assert.Empty(Failures(completed, "content"));
        Assert.Contains("download logic: content version 3 is downloaded", completed.Entries("Info"));
        Assert.EndsWith(", content \"" + UpdateSite.Title(3) + "\"", GameLine(completed));

        var next = _site.PublishContent(4);
        FlipMiddleByte(Path.Combine(next.VersionFolder, Assert.Single(UpdateSite.Bundles(next))));

        // The server started above still serves the same folder, so the damaged version 4 is
        // offered. Falling back to 3 rather than 2 shows that the content to keep moves forward
        // with each whole download.
        Assert.EndsWith(", content \"" + UpdateSite.Title(3) + "\"", GameLine(_app.RunHeadless()));
    }

    /// <summary>Flips one byte of a served file, so that it misses its digest; gives back the file's bytes as they were.</summary>
    private static byte[] FlipMiddleByte(string file)
    {
        var bytes = File.ReadAllBytes(file);
        // A copy is changed, so the array that is returned keeps the original bytes and can be
        // written back to undo the damage.
        var served = bytes.ToArray();
        served[served.Length / 2] ^= 0x01;
        File.WriteAllBytes(file, served);
        return bytes;
    }

    [NginxWindowFact]
    public void In_a_window_a_code_download_throttled_during_play_shows_its_bar_part_way_in_the_bottom_right_corner()
    {
        _site.PublishCode(2, fillerBytes: 1_500_000);
        var shot = Path.Combine(_app.Root, "download.png");
        // In 3 seconds at 200,000 bytes per second about 600,000 of the 1,500,000 filler bytes can
        // arrive, so the bar should be partly filled when the run ends.
        using var nginx = Serve(limitRate: 200_000);

        var run = PlayerProcess.Run([.. _app.FolderArguments, "--seconds", "3", "--screenshot", shot],
            launcher: WindowDisplay.Launcher);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains(run.Entries("Info"), e => e.StartsWith(GameStarted, StringComparison.Ordinal));
        // Confirms that the download was still unfinished; otherwise the picture would say nothing
        // about a bar part way.
        Assert.DoesNotContain(run.Entries("Info"), e => e.StartsWith("download logic: code bundle version 2 is downloaded", StringComparison.Ordinal));
        var (barWidth, barLeft, barTop, screen, fill) = WidestGreenRun(shot);
        // A fill that stands out from the dark background, not one barely lighter than it.
        Assert.True(fill.G >= 160, "the bar's fill is " + fill);
        // Taking 160 pixels as the full width, the fill must measure between 3.2 and 156.8 pixels,
        // so neither an empty nor a full bar passes.
        Assert.InRange(barWidth, 0.02 * 160, 0.98 * 160);
        // A bar 160 pixels wide that starts at the upper limit just touches the right edge; in a
        // window 800 pixels wide the allowed range is 500 to 640.
        Assert.InRange(barLeft, screen.Width - 300, screen.Width - 160);
        Assert.InRange(barTop, screen.Height - 64, screen.Height - 1);
    }

    /// <summary>
    /// The widest row of the bar, where it starts, the screenshot's size and the bar's colour: the bar is the most common
    /// colour that is clearly green, counted per pixel row.
    /// </summary>
    private static (int Width, int Left, int Top, (int Width, int Height) Screen, Color Fill) WidestGreenRun(string png)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, "the screenshot cannot be read");
            // Holds, for each green shade, one slot per pixel row with the number of pixels of
            // that shade and the column of the first one.
            var rows = new Dictionary<Color, (int Count, int Left)[]>();
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    // Green must exceed both red and blue by more than 10: (20, 31, 20) counts,
                    // (20, 30, 20) does not. The sums are computed as int, so bright channels do
                    // not wrap round.
                    if (c.G > c.R + 10 && c.G > c.B + 10)
                    {
                        var perRow = rows.TryGetValue(c, out var counts) ? counts : rows[c] = new (int, int)[image.Height];
                        // The left column is set only by the first pixel of a row. The count
                        // covers the whole row, gaps included, so it equals the width only where
                        // the shade is unbroken.
                        perRow[y] = (perRow[y].Count + 1, perRow[y].Count == 0 ? x : perRow[y].Left);
                    }
                }
            }
            Assert.NotEmpty(rows);
            // The shade with the most pixels in the whole picture is taken as the bar, so
            // scattered green pixels of other shades, such as blended edges, do not affect the
            // measures.
            var (fill, bar) = rows.MaxBy(r => r.Value.Sum(row => row.Count));
            var widest = bar.MaxBy(row => row.Count);
            // Width and left edge come from the widest row, but the top is the first row in which
            // the shade appears at all.
            return (widest.Count, widest.Left, Array.FindIndex(bar, row => row.Count > 0), (image.Width, image.Height), fill);
        }
        finally
        {
            // The pixels live in native memory that the garbage collector does not free, so they
            // are released even when an assertion above throws.
            Raylib.UnloadImage(image);
        }
    }
}
