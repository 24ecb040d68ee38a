/*
 * Tests ContentCatalogs from loading a catalog, through updating it and downloading bundles, to
 * loading an asset by key. Its locators and its id hook are static, so they last from one call to
 * the next and Reset stands for a new run. A test writes the built-in catalog, serves remote files
 * from a loopback server, calls Initialize and then starts the operation it is about. Operations
 * run along with the engine, so Wait keeps the engine going until they are done. The built-in
 * catalog must be on disk before Initialize.
 */
using System.Security.Cryptography;
using System.Text;
using Engine.Catalog;
using Engine.Content;
using Tests.Shared;
using Xunit;

namespace Engine.Tests.Catalog;

public sealed class ContentCatalogsTests : IDisposable
{
    /// <summary>
    /// The .invalid domain is reserved and does not resolve, so an id that missed the hook could
    /// not be fetched by accident.
    /// </summary>
    private const string RemoteId = "http://content.invalid/catalog_remote.json";

    private readonly TestEngine _engine = new();
    private readonly LoopbackWebServer _server = new();

    public ContentCatalogsTests()
    {
        // Every remote id names a placeholder host; the hook sends it to this test's server, as a game would.
        ContentCatalogs.InternalIdTransform = l => l.InternalId.Replace("http://content.invalid", _server.BaseUrl);
    }

    public void Dispose()
    {
        _server.Dispose();
        _engine.Dispose();
    }

    /// <summary>
    /// The folder may not exist until something is cached, so tests that expect it empty check for
    /// it first.
    /// </summary>
    private string CacheRoot => Path.Combine(_engine.Settings.PersistentDataPath, "content_cache");

    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>
    /// Size and digest come from the given bytes, so a test makes a bad download by serving other
    /// bytes under the same name. Dependencies are given as keys such as "common", not as file
    /// names.
    /// </summary>
    private static CatalogFile.Entry Bundle(string name, byte[] bytes, string[] keys, string[]? dependencies = null) =>
        new("http://content.invalid/" + name, bytes.Length, Md5(bytes), keys, dependencies);

    private void WriteBuiltIn(params CatalogFile.Entry[] bundles)
    {
        Directory.CreateDirectory(_engine.Settings.BuiltInDataPath);
        File.WriteAllBytes(Path.Combine(_engine.Settings.BuiltInDataPath, "catalog.json"),
            new CatalogFile { RemoteCatalog = RemoteId, Bundles = bundles }.ToBytes());
    }

    /// <summary>
    /// Without a hash argument the served hash is the digest of the served catalog, so the two
    /// agree; passing one lets a test break that match.
    /// </summary>
    private void ServeRemote(CatalogFile.Entry[] bundles, string? hash = null)
    {
        var json = new CatalogFile { RemoteCatalog = RemoteId, Bundles = bundles }.ToBytes();
        _server.Serve("/catalog_remote.json", json);
        _server.Serve("/catalog_remote.hash", hash ?? Md5(json));
    }

    /// <summary>
    /// Returns the operation it was given, so that a call, the wait and a look at the result fit in
    /// one expression. Success is not checked here.
    /// </summary>
    private T Wait<T>(T op) where T : CatalogOperation
    {
        _engine.RunUntil(() => op.IsDone);
        return op;
    }

    private string[] AllKeys() => [.. ContentCatalogs.ResourceLocators.SelectMany(l => l.Keys).Cast<string>()];

    [Fact]
    public void Initialise_loads_the_built_in_catalog_once_and_without_one_locates_nothing()
    {
        Assert.Equal(CatalogOperationStatus.Succeeded, Wait(ContentCatalogs.Initialize()).Status);
        Assert.Empty(ContentCatalogs.ResourceLocators);

        // Without the Reset, Initialize would give back the operation that has already finished
        // and the new catalog would not be read.
        ContentCatalogs.Reset();
        WriteBuiltIn(Bundle("a.bundle", [1], ["a", "shared"]), Bundle("b.bundle", [2], ["b", "shared"]));
        var first = Wait(ContentCatalogs.Initialize());

        Assert.Same(first, ContentCatalogs.Initialize());
        // A key that two bundles share is listed once, but locating it gives both bundles. A key
        // of another type, such as the number 7, finds nothing and does not throw.
        Assert.Equal(["a", "shared", "b"], AllKeys());
        Assert.Equal(2, ContentCatalogs.ResourceLocators[0].Locate("shared").Count);
        Assert.Empty(ContentCatalogs.ResourceLocators[0].Locate(7));
    }

    [Fact]
    public void A_changed_remote_hash_updates_the_catalog_and_the_cached_copy_serves_the_next_run()
    {
        WriteBuiltIn(Bundle("old.bundle", [1], ["old"]));
        ServeRemote([Bundle("new.bundle", [2], ["new"])]);
        Wait(ContentCatalogs.Initialize());

        var check = Wait(ContentCatalogs.CheckForCatalogUpdates());
        Assert.Equal([RemoteId], check.Result);
        Assert.Equal(CatalogOperationStatus.Succeeded, Wait(ContentCatalogs.UpdateCatalogs(check.Result)).Status);
        Assert.Equal(["new"], AllKeys());

        // Stands for the next run: the locators are built afresh, and "new" can only come from the
        // copy that the update cached, as the built-in catalog still lists "old". The matching
        // hash then leaves nothing to update.
        ContentCatalogs.Reset();
        ContentCatalogs.InternalIdTransform = l => l.InternalId.Replace("http://content.invalid", _server.BaseUrl);
        Wait(ContentCatalogs.Initialize());
        Assert.Equal(["new"], AllKeys());
        Assert.Empty(Wait(ContentCatalogs.CheckForCatalogUpdates()).Result);
    }

    [Fact]
    public void A_remote_catalog_that_does_not_match_its_hash_is_refused_and_the_old_one_stays()
    {
        WriteBuiltIn(Bundle("old.bundle", [1], ["old"]));
        // As long as a real digest but not that of the served catalog, so the check still reports
        // an update and only the update itself fails.
        ServeRemote([Bundle("new.bundle", [2], ["new"])], hash: new string('0', 32));
        Wait(ContentCatalogs.Initialize());

        var update = Wait(ContentCatalogs.UpdateCatalogs(Wait(ContentCatalogs.CheckForCatalogUpdates()).Result));

        Assert.Equal(CatalogOperationStatus.Failed, update.Status);
        Assert.Contains("digest", update.Error);
        Assert.Equal(["old"], AllKeys());
        // Nothing may be left in the cache, or the next run could start from the refused catalog.
        Assert.Empty(Directory.Exists(CacheRoot) ? Directory.GetFiles(CacheRoot, "*", SearchOption.AllDirectories) : []);
    }

    [Fact]
    public void An_unreachable_hash_fails_the_check_with_no_catalog_to_update()
    {
        WriteBuiltIn(Bundle("old.bundle", [1], ["old"]));
        Wait(ContentCatalogs.Initialize());

        // The hash file is not served. The failed check still has an empty result, not null, so a
        // caller can read it without a null check.
        var check = Wait(ContentCatalogs.CheckForCatalogUpdates());

        Assert.Equal(CatalogOperationStatus.Failed, check.Status);
        Assert.Empty(check.Result);
    }

    [Fact]
    public void Download_size_counts_each_missing_remote_bundle_once_with_its_dependencies()
    {
        byte[] common = [1, 2, 3], hero = [4, 5, 6, 7, 8];
        var local = new CatalogFile.Entry(Path.Combine(_engine.Settings.BuiltInDataPath, "local.bundle"), 1000, new string('a', 32), ["local"]);
        WriteBuiltIn(Bundle("hero.bundle", hero, ["hero"], ["common"]), Bundle("common.bundle", common, ["common"], ["hero"]),
            Bundle("copy.bundle", common, ["copy"]), local);
        Wait(ContentCatalogs.Initialize());

        // hero has 5 bytes and its dependency common 3, which makes 8. copy has the same bytes as
        // common, hence the same digest, and adds nothing; local is not remote, so its 1000 bytes
        // do not count; an unknown key adds 0.
        Assert.Equal(8, Wait(ContentCatalogs.GetDownloadSize(["hero", "copy", "local", "unknown"])).Result);
        // The two bundles need each other: the walk ends and counts both once.
        Assert.Equal(8, Wait(ContentCatalogs.GetDownloadSize(["common"])).Result);
    }

    [Fact]
    public void Downloaded_bundles_land_in_the_cache_by_content_hash_with_their_progress()
    {
        var hero = Encoding.UTF8.GetBytes(new string('h', 200_000));
        byte[] common = [9, 9];
        _server.Serve("/hero.bundle", hero);
        _server.Serve("/common.bundle", common);
        WriteBuiltIn(Bundle("hero.bundle", hero, ["hero"], ["common"]), Bundle("common.bundle", common, ["common"]));
        Wait(ContentCatalogs.Initialize());

        var download = Wait(ContentCatalogs.DownloadDependencies(["hero"]));

        Assert.Equal(CatalogOperationStatus.Succeeded, download.Status);
        // 200,000 bytes of hero and 2 of common: the progress covers the dependency although only
        // hero was asked for.
        Assert.Equal(new DownloadStatus(200_002, 200_002, true), download.GetDownloadStatus());
        Assert.Equal(1f, download.GetDownloadStatus().Percent);
        // The cache names a file by its digest and not by the bundle's name, so equal content
        // shares one file.
        Assert.Equal(hero, File.ReadAllBytes(Path.Combine(CacheRoot, Md5(hero) + ".bundle")));
        Assert.Equal(0, Wait(ContentCatalogs.GetDownloadSize(["hero"])).Result);
        var again = Wait(ContentCatalogs.DownloadDependencies(["hero"]));
        // With everything cached the total is 0 bytes, and the download still succeeds as done.
        Assert.Equal(new DownloadStatus(0, 0, true), again.GetDownloadStatus());
    }

    /// <summary>
    /// "other bytes" is 11 bytes long like "right bytes", so only the digest can refuse it; the
    /// other two cases are too long and empty.
    /// </summary>
    [Theory]
    [InlineData("other bytes")]
    [InlineData("longer than the catalog says")]
    [InlineData("")]
    public void A_bundle_whose_bytes_differ_from_its_location_fails_the_download_and_is_not_cached(string served)
    {
        var right = Encoding.UTF8.GetBytes("right bytes");
        _server.Serve("/hero.bundle", served == "" ? [] : Encoding.UTF8.GetBytes(served));
        WriteBuiltIn(Bundle("hero.bundle", right, ["hero"]));
        Wait(ContentCatalogs.Initialize());

        var download = Wait(ContentCatalogs.DownloadDependencies(["hero"]));

        Assert.Equal(CatalogOperationStatus.Failed, download.Status);
        Assert.Empty(Directory.Exists(CacheRoot) ? Directory.GetFiles(CacheRoot) : []);
    }

    [Fact]
    public void The_hook_rewrites_every_id_before_it_is_loaded()
    {
        var hero = Encoding.UTF8.GetBytes("hero");
        _server.Serve("/v2/hero.bundle", hero);
        WriteBuiltIn(Bundle("hero.bundle", hero, ["hero"]));
        var seen = new List<string>();
        // Only the address under /v2/ is served, so a successful download proves that the hook's
        // answer was used. The list holds a single id, so the built-in catalog is loaded without
        // asking the hook.
        ContentCatalogs.InternalIdTransform = l =>
        {
            seen.Add(l.InternalId);
            return _server.Url("/v2/" + Path.GetFileName(l.InternalId));
        };
        Wait(ContentCatalogs.Initialize());

        Assert.Equal(CatalogOperationStatus.Succeeded, Wait(ContentCatalogs.DownloadDependencies(["hero"])).Status);
        Assert.Equal(["http://content.invalid/hero.bundle"], seen);
    }

    [Fact]
    public void A_hook_that_throws_fails_the_operation_at_once()
    {
        WriteBuiltIn(Bundle("hero.bundle", [1], ["hero"]));
        Wait(ContentCatalogs.Initialize());
        // Set after Initialize, so that the size query is the first to meet it.
        ContentCatalogs.InternalIdTransform = _ => throw new InvalidOperationException("bad hook");

        // There is no Wait here on purpose: the operation must already have failed when the call
        // returns, with the hook's message in Error and no exception thrown to the caller.
        var size = ContentCatalogs.GetDownloadSize(["hero"]);

        Assert.Equal(CatalogOperationStatus.Failed, size.Status);
        Assert.Contains("bad hook", size.Error);
    }

    /// <summary>
    /// In turn: a hash that would lead out of the cache folder, since it becomes a file name; a
    /// negative size; no bundle list; a list where an object belongs; and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"bundles\":[{\"internalId\":\"x\",\"size\":1,\"hash\":\"../../../outside\",\"keys\":[\"k\"]}]}")]
    [InlineData("{\"bundles\":[{\"internalId\":\"x\",\"size\":-1,\"hash\":\"0123456789abcdef0123456789abcdef\",\"keys\":[\"k\"]}]}")]
    [InlineData("{\"bundles\":null}")]
    [InlineData("[]")]
    [InlineData("not json")]
    public void A_malformed_catalog_does_not_load_and_the_locators_stay(string text)
    {
        var path = _engine.Folder["bad.json"];
        File.WriteAllText(path, text);

        var load = Wait(ContentCatalogs.LoadCatalog(path));

        Assert.Equal(CatalogOperationStatus.Failed, load.Status);
        Assert.Empty(ContentCatalogs.ResourceLocators);
    }

    [Fact]
    public void Clearing_and_loading_a_catalog_file_replaces_the_locators()
    {
        WriteBuiltIn(Bundle("old.bundle", [1], ["old"]));
        Wait(ContentCatalogs.Initialize());
        var path = _engine.Folder["copy.json"];
        File.WriteAllBytes(path, new CatalogFile { Bundles = [Bundle("new.bundle", [2], ["new"])] }.ToBytes());

        // Clearing is a step of its own before the load, so afterwards only the keys of the loaded
        // file are there.
        ContentCatalogs.ClearResourceLocators();
        var load = Wait(ContentCatalogs.LoadCatalog(path));

        Assert.Equal(CatalogOperationStatus.Succeeded, load.Status);
        Assert.Equal(["new"], AllKeys());
        Assert.Equal(CatalogOperationStatus.Failed, Wait(ContentCatalogs.LoadCatalog(_engine.Folder["missing.json"])).Status);
    }

    private static byte[] Pack(string asset, string text) => ContentBundleWriter.ToBytes([new(asset, Encoding.UTF8.GetBytes(text))]);

    /// <summary>
    /// Returns the absolute path, though a catalog may also name the bundle by its path relative to
    /// the built-in data directory.
    /// </summary>
    private string WriteBuiltInBundle(string relative, byte[] bytes)
    {
        var path = Path.Combine(_engine.Settings.BuiltInDataPath, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private string? LoadText(string key)
    {
        var load = Wait(ContentCatalogs.LoadAsset(key));
        // Holds result and status together: a null asset goes with Failed and any other with
        // Succeeded, so callers need only look at the text.
        Assert.Equal(load.Result == null ? CatalogOperationStatus.Failed : CatalogOperationStatus.Succeeded, load.Status);
        return load.Result?.Text;
    }

    [Fact]
    public void An_asset_loads_by_key_from_a_built_in_bundle_or_from_the_cache_through_the_hook()
    {
        byte[] shipped = Pack("title", "shipped title"), hero = Pack("hero", "hero text"), moved = Pack("moved", "moved text");
        WriteBuiltInBundle("addressable/shipped.bundle", shipped);
        WriteBuiltInBundle("addressable/moved.bundle", moved);
        _server.Serve("/hero.bundle", hero);
        WriteBuiltIn(new CatalogFile.Entry("addressable/shipped.bundle", shipped.Length, Md5(shipped), ["title"]),
            Bundle("hero.bundle", hero, ["hero"]), Bundle("moved.bundle", moved, ["moved"]));
        // Sends the remote id of moved to a file on disk, which is then read in place without a
        // download; other ids go to the test's server.
        ContentCatalogs.InternalIdTransform = l => l.InternalId.EndsWith("moved.bundle", StringComparison.Ordinal)
            ? Path.Combine(_engine.Settings.BuiltInDataPath, "addressable", "moved.bundle")
            : l.InternalId.Replace("http://content.invalid", _server.BaseUrl);
        Wait(ContentCatalogs.Initialize());

        Assert.Equal("shipped title", LoadText("title"));
        Assert.Equal("moved text", LoadText("moved"));
        // A remote bundle is only read from the cache: loading never downloads it.
        Assert.Null(LoadText("hero"));
        // Also proves that the failed load of hero sent no request. After the explicit download
        // the same key loads from the cache.
        Assert.Equal(0, _server.RequestCount);
        Wait(ContentCatalogs.DownloadDependencies(["hero"]));
        Assert.Equal("hero text", LoadText("hero"));
    }

    [Theory]
    [InlineData("unknown key", "no catalog knows")]
    [InlineData("missing file", "cannot read")]
    [InlineData("other bytes", "digest")]
    [InlineData("not a bundle", "not a content bundle")]
    [InlineData("no such asset", "holds no asset")]
    [InlineData("relative way out", "outside the built-in data directory")]
    [InlineData("absolute way out", "outside the built-in data directory")]
    public void A_key_whose_bundle_cannot_be_had_fails_the_load_cleanly(string fault, string reason)
    {
        var bundle = Pack("look", "look");
        var outside = _engine.Folder["outside.bundle"];
        File.WriteAllBytes(outside, bundle);
        // Each case yields the id for the catalog and the bytes that its size and digest are taken
        // from. Only "other bytes" makes file and digest disagree; "not a bundle" and "no such
        // asset" pass the digest and fail later. For the two ways out the file exists and matches,
        // so its place alone is the reason to refuse it.
        var (id, bytes) = fault switch
        {
            "missing file" => ("addressable/missing.bundle", bundle),
            "other bytes" => (WriteBuiltInBundle("addressable/look.bundle", Pack("look", "other")), bundle),
            "not a bundle" => (WriteBuiltInBundle("addressable/look.bundle", [1, 2, 3]), new byte[] { 1, 2, 3 }),
            "no such asset" => (WriteBuiltInBundle("addressable/look.bundle", Pack("other", "x")), Pack("other", "x")),
            "relative way out" => ("../" + Path.GetFileName(outside), bundle),
            "absolute way out" => (outside, bundle),
            _ => (WriteBuiltInBundle("addressable/look.bundle", bundle), bundle),
        };
        // For "unknown key" the bundle is sound but listed under another key, so looking up "look"
        // finds no entry.
        WriteBuiltIn(new CatalogFile.Entry(id, bytes.Length, Md5(bytes), [fault == "unknown key" ? "other" : "look"]));
        ContentCatalogs.InternalIdTransform = null;
        Wait(ContentCatalogs.Initialize());

        var load = Wait(ContentCatalogs.LoadAsset("look"));

        Assert.Equal(CatalogOperationStatus.Failed, load.Status);
        Assert.Null(load.Result);
        Assert.Contains(reason, load.Error);
    }

    [Fact]
    public void Releasing_a_running_download_stops_it()
    {
        var hero = new byte[64];
        // This server does not complete its answer, so the download cannot end by itself before it
        // is released.
        using var stalling = new RawHttpServer(exchange => exchange.Stall());
        WriteBuiltIn(new CatalogFile.Entry(stalling.Url("/hero.bundle"), hero.Length, Md5(hero), ["hero"]));
        ContentCatalogs.InternalIdTransform = null;
        Wait(ContentCatalogs.Initialize());

        var download = ContentCatalogs.DownloadDependencies(["hero"]);
        // Released while still running. The operation must yet reach its end, as Failed, or the
        // Wait below would not return.
        ContentCatalogs.Release(download);
        Wait(download);

        Assert.True(download.IsReleased);
        Assert.Equal(CatalogOperationStatus.Failed, download.Status);
    }
}
