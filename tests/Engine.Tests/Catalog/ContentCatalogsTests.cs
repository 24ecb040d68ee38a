/*
 * Tests the public operations of the static ContentCatalogs: initialise, check, update, measure,
 * download, load and release. A test writes catalogs and bundles through the bed, sets the id hook
 * if it needs another one, and initialises before it asks for content. Operations finish while the
 * bed runs the engine, so results are read after Wait, except where a test looks at an operation
 * that has just been started. Failures are expected as a Failed status with an error text, not as
 * exceptions.
 */
using System.Text;
using Engine.Catalog;
using Tests.Shared;
using Xunit;
using static Engine.Tests.Catalog.CatalogTestBed;

namespace Engine.Tests.Catalog;

public sealed class ContentCatalogsTests : IDisposable
{
    private readonly CatalogTestBed _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Initialise_loads_the_built_in_catalog_once_and_without_one_locates_nothing()
    {
        Assert.Equal(CatalogOperationStatus.Succeeded, _t.Wait(ContentCatalogs.Initialize()).Status);
        Assert.Empty(ContentCatalogs.ResourceLocators);

        // Initialize gives back its first operation when called again, so the catalog written next
        // would not be read without this reset.
        ContentCatalogs.Reset();
        _t.WriteBuiltIn(Bundle("a.bundle", [1], ["a", "shared"]), Bundle("b.bundle", [2], ["b", "shared"]));
        var first = _t.Wait(ContentCatalogs.Initialize());

        Assert.Same(first, ContentCatalogs.Initialize());
        // Keys come in the order of their first appearance, and "shared" is listed once although
        // both bundles carry it.
        Assert.Equal(["a", "shared", "b"], _t.AllKeys());
        // One key can lead to several locations, here one for each bundle.
        Assert.Equal(2, ContentCatalogs.ResourceLocators[0].Locate("shared").Count);
        // A key that is not a string finds an empty list and does not throw.
        Assert.Empty(ContentCatalogs.ResourceLocators[0].Locate(7));
    }

    [Fact]
    public void A_changed_remote_hash_updates_the_catalog_and_the_cached_copy_serves_the_next_run()
    {
        _t.WriteBuiltIn(Bundle("old.bundle", [1], ["old"]));
        _t.ServeRemote([Bundle("new.bundle", [2], ["new"])]);
        _t.Wait(ContentCatalogs.Initialize());

        var check = _t.Wait(ContentCatalogs.CheckForCatalogUpdates());
        Assert.Equal([RemoteId], check.Result);
        Assert.Equal(CatalogOperationStatus.Succeeded, _t.Wait(ContentCatalogs.UpdateCatalogs(check.Result)).Status);
        Assert.Equal(["new"], _t.AllKeys());

        _t.NextStart();
        _t.Wait(ContentCatalogs.Initialize());
        Assert.Equal(["new"], _t.AllKeys());
        // The cached catalog came with the hash that the server still gives, so there is nothing
        // to update.
        Assert.Empty(_t.Wait(ContentCatalogs.CheckForCatalogUpdates()).Result);
    }

    [Fact]
    public void A_remote_catalog_that_does_not_match_its_hash_is_refused_and_the_old_one_stays()
    {
        _t.WriteBuiltIn(Bundle("old.bundle", [1], ["old"]));
        // The hash has the length of an MD5 digest but is not that of the served catalog. The
        // check therefore reports a change, and the mismatch only shows once the update has read
        // the catalog.
        _t.ServeRemote([Bundle("new.bundle", [2], ["new"])], hash: new string('0', 32));
        _t.Wait(ContentCatalogs.Initialize());

        var update = _t.Wait(ContentCatalogs.UpdateCatalogs(_t.Wait(ContentCatalogs.CheckForCatalogUpdates()).Result));

        Assert.Equal(CatalogOperationStatus.Failed, update.Status);
        Assert.Contains("digest", update.Error);
        Assert.Equal(["old"], _t.AllKeys());
        // The cache folder may not have been made at all, and GetFiles throws on a missing folder.
        // The search goes through subfolders because catalogs are cached in one.
        Assert.Empty(Directory.Exists(_t.CacheRoot) ? Directory.GetFiles(_t.CacheRoot, "*", SearchOption.AllDirectories) : []);
    }

    [Fact]
    public void An_unreachable_hash_fails_the_check_with_no_catalog_to_update()
    {
        // The built-in catalog names a remote one, but nothing is served for it, so the request
        // for the hash fails.
        _t.WriteBuiltIn(Bundle("old.bundle", [1], ["old"]));
        _t.Wait(ContentCatalogs.Initialize());

        var check = _t.Wait(ContentCatalogs.CheckForCatalogUpdates());

        Assert.Equal(CatalogOperationStatus.Failed, check.Status);
        // The result is an empty list rather than null even after a failure, so callers can count
        // it without a test for null.
        Assert.Empty(check.Result);
    }

    [Fact]
    public void Download_size_counts_each_missing_remote_bundle_once_with_its_dependencies()
    {
        byte[] common = [1, 2, 3], hero = [4, 5, 6, 7, 8], shipped = Pack("local", "shipped");
        // WriteBuiltInBundle returns a full path, so this id is an absolute path inside the
        // built-in data directory.
        var local = new CatalogFile.Entry(_t.WriteBuiltInBundle("local.bundle", shipped), shipped.Length, Md5(shipped), ["local"]);
        _t.WriteBuiltIn(Bundle("hero.bundle", hero, ["hero"], ["common"]), Bundle("common.bundle", common, ["common"], ["hero"]),
            Bundle("copy.bundle", common, ["copy"]), local);
        _t.Wait(ContentCatalogs.Initialize());

        // Hero has 5 bytes and its dependency common has 3, which makes 8. Copy has the same bytes
        // as common and so the same digest, which is counted once; local is already on disk and
        // the unknown key adds nothing.
        Assert.Equal(8, _t.Wait(ContentCatalogs.GetDownloadSize(["hero", "copy", "local", "unknown"])).Result);
        // The two bundles need each other: the walk ends and counts both once.
        Assert.Equal(8, _t.Wait(ContentCatalogs.GetDownloadSize(["common"])).Result);
    }

    [Fact]
    public void Downloaded_bundles_land_in_the_cache_by_content_hash_with_their_progress()
    {
        // These bytes are no real bundle. A download compares them with the catalog's entry and
        // does not open them, so plain text will do.
        var hero = Encoding.UTF8.GetBytes(new string('h', 200_000));
        byte[] common = [9, 9];
        _t.Server.Serve("/hero.bundle", hero);
        _t.Server.Serve("/common.bundle", common);
        _t.WriteBuiltIn(Bundle("hero.bundle", hero, ["hero"], ["common"]), Bundle("common.bundle", common, ["common"]));
        _t.Wait(ContentCatalogs.Initialize());

        var download = _t.Wait(ContentCatalogs.DownloadDependencies(["hero"]));

        Assert.Equal(CatalogOperationStatus.Succeeded, download.Status);
        // The total is 200,000 bytes for hero and 2 for common, though only hero was asked for.
        Assert.Equal(new DownloadStatus(200_002, 200_002, true), download.GetDownloadStatus());
        Assert.Equal(1f, download.GetDownloadStatus().Percent);
        Assert.Equal(hero, File.ReadAllBytes(Path.Combine(_t.CacheRoot, Md5(hero) + ".bundle")));
        Assert.Equal(0, _t.Wait(ContentCatalogs.GetDownloadSize(["hero"])).Result);
        var again = _t.Wait(ContentCatalogs.DownloadDependencies(["hero"]));
        // With all bundles cached there is nothing to fetch, so the totals are zero, yet the
        // status still says done.
        Assert.Equal(new DownloadStatus(0, 0, true), again.GetDownloadStatus());
    }

    /// <summary>
    /// The right text has 11 bytes. "other bytes" has 11 as well, so only its digest differs; the
    /// second text is longer than the entry says, and the last case serves an empty body.
    /// </summary>
    [Theory]
    [InlineData("other bytes")]
    [InlineData("longer than the catalog says")]
    [InlineData("")]
    public void A_bundle_whose_bytes_differ_from_its_location_fails_the_download_and_is_not_cached(string served)
    {
        var right = Encoding.UTF8.GetBytes("right bytes");
        _t.Server.Serve("/hero.bundle", served == "" ? [] : Encoding.UTF8.GetBytes(served));
        _t.WriteBuiltIn(Bundle("hero.bundle", right, ["hero"]));
        _t.Wait(ContentCatalogs.Initialize());

        var download = _t.Wait(ContentCatalogs.DownloadDependencies(["hero"]));

        Assert.Equal(CatalogOperationStatus.Failed, download.Status);
        Assert.Empty(Directory.Exists(_t.CacheRoot) ? Directory.GetFiles(_t.CacheRoot) : []);
    }

    [Fact]
    public void The_hook_rewrites_every_id_before_it_is_loaded()
    {
        var hero = Encoding.UTF8.GetBytes("hero");
        _t.Server.Serve("/v2/hero.bundle", hero);
        _t.WriteBuiltIn(Bundle("hero.bundle", hero, ["hero"]));
        var seen = new List<string>();
        // The bundle is served under /v2/ alone, so the download can succeed only with the address
        // that the hook returns.
        ContentCatalogs.InternalIdTransform = l =>
        {
            seen.Add(l.InternalId);
            return _t.Server.Url("/v2/" + Path.GetFileName(l.InternalId));
        };
        _t.Wait(ContentCatalogs.Initialize());

        Assert.Equal(CatalogOperationStatus.Succeeded, _t.Wait(ContentCatalogs.DownloadDependencies(["hero"])).Status);
        // The hook got the id as the catalog writes it, and just once: neither the start nor the
        // download called it a second time.
        Assert.Equal(["http://content.invalid/hero.bundle"], seen);
    }

    [Fact]
    public void A_hook_that_throws_fails_the_operation_at_once()
    {
        _t.WriteBuiltIn(Bundle("hero.bundle", [1], ["hero"]));
        _t.Wait(ContentCatalogs.Initialize());
        // Set after the start, so that the size query is the first operation to meet the throwing
        // hook.
        ContentCatalogs.InternalIdTransform = _ => throw new InvalidOperationException("bad hook");

        // There is no Wait here on purpose: the operation must already have failed when the call
        // returns, and the exception must not reach the caller.
        var size = ContentCatalogs.GetDownloadSize(["hero"]);

        Assert.Equal(CatalogOperationStatus.Failed, size.Status);
        Assert.Contains("bad hook", size.Error);
    }

    /// <summary>
    /// The cases are a hash that is a path and not a digest, a negative size, a null bundle list, a
    /// root that is an array, and text that is no JSON. The hash matters because it becomes the
    /// file name of the bundle in the cache.
    /// </summary>
    [Theory]
    [InlineData("{\"bundles\":[{\"internalId\":\"x\",\"size\":1,\"hash\":\"../../../outside\",\"keys\":[\"k\"]}]}")]
    [InlineData("{\"bundles\":[{\"internalId\":\"x\",\"size\":-1,\"hash\":\"0123456789abcdef0123456789abcdef\",\"keys\":[\"k\"]}]}")]
    [InlineData("{\"bundles\":null}")]
    [InlineData("[]")]
    [InlineData("not json")]
    public void A_malformed_catalog_does_not_load_and_the_locators_stay(string text)
    {
        var path = _t.Engine.Folder["bad.json"];
        File.WriteAllText(path, text);

        var load = _t.Wait(ContentCatalogs.LoadCatalog(path));

        Assert.Equal(CatalogOperationStatus.Failed, load.Status);
        // Initialize has not run, so an empty list shows that the bad catalog added no locator,
        // not even a partly filled one.
        Assert.Empty(ContentCatalogs.ResourceLocators);
    }

    [Fact]
    public void Clearing_and_loading_a_catalog_file_replaces_the_locators()
    {
        _t.WriteBuiltIn(Bundle("old.bundle", [1], ["old"]));
        _t.Wait(ContentCatalogs.Initialize());
        var path = _t.Engine.Folder["copy.json"];
        File.WriteAllBytes(path, new CatalogFile { Bundles = [Bundle("new.bundle", [2], ["new"])] }.ToBytes());

        // Drops the locator of the built-in catalog; the key "old" must be gone from the list
        // below.
        ContentCatalogs.ClearResourceLocators();
        var load = _t.Wait(ContentCatalogs.LoadCatalog(path));

        Assert.Equal(CatalogOperationStatus.Succeeded, load.Status);
        Assert.Equal(["new"], _t.AllKeys());
        // A missing file gives a failed operation too, not an exception.
        Assert.Equal(CatalogOperationStatus.Failed, _t.Wait(ContentCatalogs.LoadCatalog(_t.Engine.Folder["missing.json"])).Status);
    }

    [Fact]
    public void An_asset_loads_by_key_from_a_built_in_bundle_or_from_the_cache_through_the_hook()
    {
        // Three ways to a bundle: shipped has a relative id in the built-in data directory, hero
        // is remote and must be downloaded first, and moved has a remote id that the hook turns
        // into a local path.
        byte[] shipped = Pack("title", "shipped title"), hero = Pack("hero", "hero text"), moved = Pack("moved", "moved text");
        _t.WriteBuiltInBundle("addressable/shipped.bundle", shipped);
        _t.WriteBuiltInBundle("addressable/moved.bundle", moved);
        _t.Server.Serve("/hero.bundle", hero);
        _t.WriteBuiltIn(new CatalogFile.Entry("addressable/shipped.bundle", shipped.Length, Md5(shipped), ["title"]),
            Bundle("hero.bundle", hero, ["hero"]), Bundle("moved.bundle", moved, ["moved"]));
        ContentCatalogs.InternalIdTransform = l => l.InternalId.EndsWith("moved.bundle", StringComparison.Ordinal)
            ? Path.Combine(_t.Engine.Settings.BuiltInDataPath, "addressable", "moved.bundle")
            : l.InternalId.Replace("http://content.invalid", _t.Server.BaseUrl);
        _t.Wait(ContentCatalogs.Initialize());

        Assert.Equal("shipped title", _t.LoadText("title"));
        Assert.Equal("moved text", _t.LoadText("moved"));
        // A remote bundle is only read from the cache: loading never downloads it.
        Assert.Null(_t.LoadText("hero"));
        // No request so far: the two loads that succeeded read local files, and the failed one did
        // not try the server.
        Assert.Equal(0, _t.Server.RequestCount);
        _t.Wait(ContentCatalogs.DownloadDependencies(["hero"]));
        Assert.Equal("hero text", _t.LoadText("hero"));
    }

    /// <summary>
    /// Each case breaks one thing and names a part of the error it must cause, so that a load
    /// failing for another reason does not pass.
    /// </summary>
    [Theory]
    [InlineData("unknown key", "no catalog knows")]
    [InlineData("missing file", "is missing")]
    [InlineData("other bytes", "digest")]
    [InlineData("not a bundle", "not a content bundle")]
    [InlineData("no such asset", "holds no asset")]
    [InlineData("relative way out", "outside the built-in data directory")]
    [InlineData("absolute way out", "outside the built-in data directory")]
    public void A_key_whose_bundle_cannot_be_had_fails_the_load_cleanly(string fault, string reason)
    {
        var bundle = Pack("look", "look");
        var outside = _t.Engine.Folder["outside.bundle"];
        File.WriteAllBytes(outside, bundle);
        // Each pair is the catalog's id and the bytes that its size and digest are taken from. For
        // "not a bundle" and "no such asset" these are the bytes on disk, so the digest matches
        // and the load gets as far as the content. For "other bytes" they differ from the file, so
        // the digest check fails first.
        var (id, bytes) = fault switch
        {
            "missing file" => ("addressable/missing.bundle", bundle),
            "other bytes" => (_t.WriteBuiltInBundle("addressable/look.bundle", Pack("look", "other")), bundle),
            "not a bundle" => (_t.WriteBuiltInBundle("addressable/look.bundle", [1, 2, 3]), new byte[] { 1, 2, 3 }),
            "no such asset" => (_t.WriteBuiltInBundle("addressable/look.bundle", Pack("other", "x")), Pack("other", "x")),
            "relative way out" => ("../" + Path.GetFileName(outside), bundle),
            "absolute way out" => (outside, bundle),
            _ => (_t.WriteBuiltInBundle("addressable/look.bundle", bundle), bundle),
        };
        // For "unknown key" the bundle itself is good; only its key differs from the one that is
        // loaded.
        _t.WriteBuiltIn(new CatalogFile.Entry(id, bytes.Length, Md5(bytes), [fault == "unknown key" ? "other" : "look"]));
        ContentCatalogs.InternalIdTransform = null;
        _t.Wait(ContentCatalogs.Initialize());

        var load = _t.Wait(ContentCatalogs.LoadAsset("look"));

        Assert.Equal(CatalogOperationStatus.Failed, load.Status);
        Assert.Null(load.Result);
        Assert.Contains(reason, load.Error);
    }

    [Fact]
    public void Releasing_a_running_download_stops_it()
    {
        var hero = new byte[64];
        using var stalling = new RawHttpServer(exchange => exchange.Stall());
        // The id is already the stalling server's address, so the hook is cleared below to leave
        // it unchanged.
        _t.WriteBuiltIn(new CatalogFile.Entry(stalling.Url("/hero.bundle"), hero.Length, Md5(hero), ["hero"]));
        ContentCatalogs.InternalIdTransform = null;
        _t.Wait(ContentCatalogs.Initialize());

        // Released before any Wait, while the download is still running: the server never
        // completes its answer, so without the release the Wait below could not see it finish
        // normally.
        var download = ContentCatalogs.DownloadDependencies(["hero"]);
        ContentCatalogs.Release(download);
        _t.Wait(download);

        // A released operation still comes to an end, as Failed, so code that waits for IsDone is
        // not left hanging.
        Assert.True(download.IsReleased);
        Assert.Equal(CatalogOperationStatus.Failed, download.Status);
    }
}
