/*
 * Tests the bundle cache on disk: what counts as cached, when a digest is checked, and what
 * happens when files or folders are damaged or blocked. Tests set up the built-in catalog and the
 * files first, then initialise, and compare the download size, the download status and the loaded
 * text. A size equal to the whole bundle means that the cache holds no usable copy.
 */
using System.Diagnostics;
using Engine.Catalog;
using Engine.Diagnostics;
using Xunit;
using static Engine.Tests.Catalog.CatalogTestBed;

namespace Engine.Tests.Catalog;

public sealed class ContentCacheTests : IDisposable
{
    private readonly CatalogTestBed _t = new();

    public void Dispose() => _t.Dispose();

    private long SizeOf(params string[] keys) => _t.Wait(ContentCatalogs.GetDownloadSize(keys)).Result;

    /// <summary>A bundle of the remote catalog, served and named by the built-in catalog.</summary>
    private byte[] ServeHero(string text = "hero text")
    {
        var hero = Pack("hero", text);
        _t.Server.Serve("/hero.bundle", hero);
        _t.WriteBuiltIn(Bundle("hero.bundle", hero, ["hero"]));
        return hero;
    }

    /// <summary>
    /// Runs the system's mkfifo program, which must be on the path. It exits with an error if the
    /// path exists or its folder is missing, and the assertion then stops the test.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", path);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    [Theory]
    [InlineData("one flipped byte")]
    [InlineData("cut short")]
    [InlineData("emptied")]
    public void A_damaged_cached_bundle_counts_as_missing_at_the_next_start_and_is_fetched_again(string damage)
    {
        var hero = ServeHero();
        _t.Wait(ContentCatalogs.Initialize());
        Assert.Equal(CatalogOperationStatus.Succeeded, _t.Download("hero"));
        var cached = _t.CachedBundle(hero);
        // The flipped byte keeps the length, so only the digest can show it; the other two cases
        // also change the length, by 10 bytes or down to zero.
        var damaged = damage switch
        {
            "one flipped byte" => [.. hero[..^1], (byte)(hero[^1] ^ 1)],
            "cut short" => hero[..^10],
            _ => [],
        };
        File.WriteAllBytes(cached, damaged);
        _t.NextStart();
        _t.Wait(ContentCatalogs.Initialize());

        Assert.Equal(hero.Length, SizeOf("hero"));
        // The damaged file is already deleted at this point, before any new download has begun.
        Assert.False(File.Exists(cached));
        Assert.Equal(CatalogOperationStatus.Succeeded, _t.Download("hero"));
        Assert.Equal(hero, File.ReadAllBytes(cached));
        Assert.Equal("hero text", _t.LoadText("hero"));
    }

    [Theory]
    [InlineData("outside the built-in data directory")]
    [InlineData("missing from the built-in data directory")]
    [InlineData("damaged in the built-in data directory")]
    public void A_bundle_that_can_never_be_had_counts_as_missing_and_fails_the_download(string where)
    {
        var bundle = Pack("look", "look");
        // Each case gives an id without a remote address. The last one puts a bundle with other
        // text at the right path, so its digest differs from the one in the entry.
        var id = where switch
        {
            "outside the built-in data directory" => _t.Engine.Folder["outside.bundle"],
            "missing from the built-in data directory" => "addressable/look.bundle",
            _ => _t.WriteBuiltInBundle("addressable/look.bundle", Pack("look", "other")),
        };
        File.WriteAllBytes(_t.Engine.Folder["outside.bundle"], bundle);
        _t.WriteBuiltIn(new CatalogFile.Entry(id, bundle.Length, Md5(bundle), ["look"]));
        // Without a hook the ids are used as they stand in the catalog.
        ContentCatalogs.InternalIdTransform = null;
        _t.Wait(ContentCatalogs.Initialize());

        // The size still counts the whole bundle, although the download that follows must fail.
        Assert.Equal(bundle.Length, SizeOf("look"));
        var download = _t.Wait(ContentCatalogs.DownloadDependencies(["look"]));
        Assert.Equal(CatalogOperationStatus.Failed, download.Status);
        Assert.Contains("cannot be downloaded", download.Error);
    }

    [Fact]
    public void The_assets_of_one_bundle_are_checked_against_its_digest_once_per_process()
    {
        var look = Pack(("title", "a title"), ("colours", "some colours"));
        var path = _t.WriteBuiltInBundle("addressable/look.bundle", look);
        _t.WriteBuiltIn(new CatalogFile.Entry("addressable/look.bundle", look.Length, Md5(look), ["title", "colours"]));
        ContentCatalogs.InternalIdTransform = null;
        _t.Wait(ContentCatalogs.Initialize());
        Assert.Equal("a title", _t.LoadText("title"));

        // A byte after the archive's end changes the digest but no asset: only a fresh check can tell.
        File.AppendAllText(path, "!");

        // Still loads although the file no longer matches its digest, because the load of "title"
        // has already had this bundle checked.
        Assert.Equal("some colours", _t.LoadText("colours"));
        _t.NextStart();
        // NextStart puts the bed's hook back, so it has to be cleared again.
        ContentCatalogs.InternalIdTransform = null;
        _t.Wait(ContentCatalogs.Initialize());
        Assert.Null(_t.LoadText("colours"));
    }

    /// <summary>
    /// Opening a FIFO to read blocks until something writes to it, so code that opened one of these
    /// would hang the test instead of failing it.
    /// </summary>
    [Fact]
    public void Fifos_named_like_a_cached_bundle_and_its_part_are_never_opened_and_a_download_replaces_them()
    {
        var hero = ServeHero();
        Directory.CreateDirectory(_t.CacheRoot);
        MakeFifo(_t.CachedBundle(hero));
        MakeFifo(_t.CachedBundle(hero) + ".part");
        _t.Wait(ContentCatalogs.Initialize());

        Assert.Equal(hero.Length, SizeOf("hero"));
        Assert.Null(_t.LoadText("hero"));
        Assert.Equal(CatalogOperationStatus.Succeeded, _t.Download("hero"));
        Assert.Equal("hero text", _t.LoadText("hero"));
    }

    [Fact]
    public void A_file_standing_at_the_cache_folder_is_reported_once_by_path_and_the_update_goes_on_without_it()
    {
        ServeHero();
        _t.ServeRemote([Bundle("new.bundle", [1, 2], ["new"])]);
        // A plain file at the folder's path makes the creation of the cache folder fail.
        File.WriteAllText(_t.CacheRoot, "in the way");
        var warnings = new List<string>();
        Log.MessageReceived += (message, _, type) =>
        {
            if (type == LogType.Warning)
                warnings.Add(message);
        };

        Assert.Equal(CatalogOperationStatus.Succeeded, _t.Update());
        Assert.Equal(["new"], _t.AllKeys());
        // Two failing downloads, after an update that also needed the folder, show that the
        // warning is not repeated for each use.
        Assert.Equal(CatalogOperationStatus.Failed, _t.Download("new"));
        Assert.Equal(CatalogOperationStatus.Failed, _t.Download("new"));

        var report = Assert.Single(warnings, w => w.Contains(_t.CacheRoot, StringComparison.Ordinal));
        Assert.StartsWith("the content cache folder " + _t.CacheRoot + " cannot be made", report);
    }

    /// <summary>
    /// The positions are the first byte, one in the middle and, for -1, the last one, so a digest
    /// that skipped any of these ends would be noticed.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(150_000)]
    [InlineData(-1)]
    public void A_body_damaged_anywhere_fails_its_digest_and_leaves_nothing_in_the_cache(int at)
    {
        // Text that hardly compresses, so the bundle spans several reads of the body.
        var noise = new byte[300_000];
        // The fixed seed gives the same bytes on each run. As hex they become 600,000 characters
        // of four random bits each, so the packed bundle stays near 300,000 bytes and index
        // 150,000 lies inside it.
        new Random(5).NextBytes(noise);
        var hero = Pack("hero", Convert.ToHexString(noise));
        var damaged = hero.ToArray();
        // Flipping one bit leaves the length as the catalog states it, so the failure must come
        // from the digest.
        damaged[at < 0 ? ^1 : at] ^= 1;
        _t.Server.Serve("/hero.bundle", damaged);
        _t.WriteBuiltIn(Bundle("hero.bundle", hero, ["hero"]));
        _t.Wait(ContentCatalogs.Initialize());

        var download = _t.Wait(ContentCatalogs.DownloadDependencies(["hero"]));

        Assert.Equal(CatalogOperationStatus.Failed, download.Status);
        Assert.Contains("has the digest " + Md5(damaged) + ", expected " + Md5(hero), download.Error);
        // The pattern's trailing star also finds a ".bundle.part" file left by the failed
        // download.
        Assert.Empty(Directory.EnumerateFiles(_t.CacheRoot, "*.bundle*"));
        // The right bytes now stand at the same address: the earlier failure must not stop a
        // second try in the same run.
        _t.Server.Serve("/hero.bundle", hero);
        Assert.Equal(CatalogOperationStatus.Succeeded, _t.Download("hero"));
        Assert.Equal(hero, File.ReadAllBytes(_t.CachedBundle(hero)));
    }
}
