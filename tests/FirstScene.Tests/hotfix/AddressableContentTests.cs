using System.Text;
using Engine.Catalog;
using first_scene_common.framework_hotfix;
using Tests.Shared;
using Xunit;
using Status = first_scene_common.framework_hotfix.HotFixAddressableManager.Status;

namespace FirstScene.Tests.hotfix;

public sealed class AddressableContentTests : IDisposable
{
    private readonly AddressableFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Cached bundles are named by the MD5 of their content, so the path for given bytes can be
    /// worked out without asking the manager.
    /// </summary>
    private string CachedBundle(byte[] bytes) =>
        Path.Combine(_f.Engine.Settings.PersistentDataPath, "content_cache", AddressableFixture.Md5(bytes) + ".bundle");

    private (long Total, long Downloaded) Progress()
    {
        long total = 0, downloaded = 0;
        HotFixAddressableManager.GetProgress(ref total, ref downloaded);
        return (total, downloaded);
    }

    /// <summary>Version 3 chosen and its catalog fetched: the state in which the loaded code updates.</summary>
    private void ReadyToUpdate(params CatalogFile.Entry[] bundles)
    {
        // With no arguments the built-in catalog lists no bundles, so what the served catalog
        // holds is new to the update.
        _f.WriteBuiltInCatalog();
        _f.ServeCatalog(bundles);
        _f.Choose();
        Assert.True(_f.DownloadCatalog());
    }

    [Fact]
    public void Content_of_the_chosen_version_downloads_with_its_progress_and_the_copy_reloads()
    {
        var hero = Encoding.UTF8.GetBytes(new string('h', 100_000));
        var common = Encoding.UTF8.GetBytes("common");
        var shipped = Encoding.UTF8.GetBytes("shipped");
        var gate = new SemaphoreSlim(0);
        using var server = new LoopbackKestrel(async context =>
        {
            var path = context.Request.Path.Value;
            if (path == AddressableFixture.Folder + "hero.bundle")
            {
                // Half the bundle, then the rest once the test has seen the progress.
                context.Response.ContentLength = hero.Length;
                await context.Response.Body.WriteAsync(hero.AsMemory(0, hero.Length / 2));
                await context.Response.Body.FlushAsync();
                await gate.WaitAsync(TimeSpan.FromSeconds(10));
                await context.Response.Body.WriteAsync(hero.AsMemory(hero.Length / 2));
                return;
            }
            // Everything else comes from the fixture's server, which holds the version list and the catalog.
            using var client = new HttpClient();
            var answer = await client.GetAsync(_f.Server.BaseUrl + path);
            context.Response.StatusCode = (int)answer.StatusCode;
            await context.Response.Body.WriteAsync(await answer.Content.ReadAsByteArrayAsync());
        });
        _f.WriteBuiltInCatalog(AddressableFixture.Bundle("shipped.bundle", shipped, "shipped"));
        _f.WriteLocalBundleList("[\"shipped.bundle\"]");
        File.WriteAllBytes(_f.BuiltInDir + "/shipped.bundle", shipped);
        _f.ServeVersionList(AddressableFixture.VersionName + " catalog_3 true");
        _f.ServeCatalog(
            AddressableFixture.Bundle("hero.bundle", hero, "hero") with { Dependencies = ["common"] },
            AddressableFixture.Bundle("common.bundle", common, "common"),
            AddressableFixture.Bundle("shipped.bundle", shipped, "shipped"));
        _f.Server.Serve(AddressableFixture.Folder + "common.bundle", common);

        Assert.True(_f.Init(server.BaseUrl.TrimEnd('/')));
        _f.Check();
        Assert.True(_f.DownloadCatalog());
        Assert.True(_f.Update());
        Assert.Equal(Status.catalog_updated, HotFixAddressableManager.GetStatus());
        Assert.Equal(hero.Length + common.Length, HotFixAddressableManager.GetNeedDownloadSize());

        bool? downloaded = null;
        HotFixAddressableManager.Download(ok => downloaded = ok);
        _f.Engine.RunUntil(() => Progress().Downloaded == hero.Length / 2);
        Assert.Equal(Status.downloading, HotFixAddressableManager.GetStatus());
        Assert.Equal(hero.Length + common.Length, Progress().Total);
        Assert.Equal((float)(hero.Length / 2) / (hero.Length + common.Length), HotFixAddressableManager.GetPercentComplete());
        gate.Release();
        _f.Engine.RunUntil(() => downloaded != null);

        Assert.True(downloaded);
        Assert.Equal(Status.downloaded, HotFixAddressableManager.GetStatus());
        Assert.Equal(hero, File.ReadAllBytes(CachedBundle(hero)));
        Assert.Equal(common, File.ReadAllBytes(CachedBundle(common)));
        Assert.False(File.Exists(CachedBundle(shipped)));

        Assert.True(_f.Run(HotFixAddressableManager.ReloadCatalog));
        var locator = Assert.Single(ContentCatalogs.ResourceLocators);
        Assert.Equal(_f.PersistentDir + "/catalog_3.json", locator.Id);
        Assert.Equal(["hero", "common", "shipped"], locator.Keys);
    }

    [Fact]
    public void An_update_with_nothing_to_download_ends_downloaded_and_refuses_the_download()
    {
        // An empty host means there is no server, so Update needs no version or catalog download
        // first.
        _f.Init("");

        Assert.True(_f.Update());

        Assert.Equal(Status.downloaded, HotFixAddressableManager.GetStatus());
        Assert.Equal(0, HotFixAddressableManager.GetNeedDownloadSize());
        // The status is already downloaded, so both further calls are refused through their
        // callbacks.
        Assert.False(_f.Download());
        Assert.False(_f.Update());
    }

    [Fact]
    public void With_a_host_the_update_waits_for_the_catalog()
    {
        _f.Init(_f.Server.BaseUrl);

        Assert.False(_f.Update());
        Assert.Equal(Status.inited, HotFixAddressableManager.GetStatus());
    }

    [Fact]
    public void A_failed_download_can_be_repeated_with_the_same_keys()
    {
        var hero = Encoding.UTF8.GetBytes("hero bytes");
        ReadyToUpdate(AddressableFixture.Bundle("hero.bundle", hero, "hero"));
        // These are 10 bytes, as many as the real content, so a length check would pass and only
        // the digest can reject them.
        _f.Server.Serve(AddressableFixture.Folder + "hero.bundle", Encoding.UTF8.GetBytes("damaged!!!"));
        Assert.True(_f.Update());

        Assert.False(_f.Download());
        Assert.Equal(Status.download_failed, HotFixAddressableManager.GetStatus());
        // Damaged bytes must not stay in the cache, where they would be taken for the finished
        // bundle.
        Assert.False(File.Exists(CachedBundle(hero)));

        _f.Server.Serve(AddressableFixture.Folder + "hero.bundle", hero);
        // A failed download keeps its keys, so it can start again without another Update.
        Assert.True(_f.Download());
        Assert.Equal(hero, File.ReadAllBytes(CachedBundle(hero)));
    }

    [Fact]
    public void A_damaged_cached_bundle_is_not_reported_downloaded_and_the_next_download_fetches_it_again()
    {
        var hero = Encoding.UTF8.GetBytes("hero bytes");
        ReadyToUpdate(AddressableFixture.Bundle("hero.bundle", hero, "hero"));
        _f.Server.Serve(AddressableFixture.Folder + "hero.bundle", hero);
        Assert.True(_f.Update());
        Assert.True(_f.Download());
        File.WriteAllText(CachedBundle(hero), "hero bytez");
        _f.NextStart();
        _f.Choose();
        Assert.True(_f.DownloadCatalog());

        Assert.True(_f.Update());

        Assert.Equal(Status.catalog_updated, HotFixAddressableManager.GetStatus());
        Assert.Equal(hero.Length, HotFixAddressableManager.GetNeedDownloadSize());
        Assert.True(_f.Download());
        Assert.Equal(hero, File.ReadAllBytes(CachedBundle(hero)));
    }

    [Fact]
    public void A_size_that_cannot_be_had_fails_the_update_which_can_then_be_repeated()
    {
        ReadyToUpdate(AddressableFixture.Bundle("hero.bundle", [1], "hero"));
        _f.WriteBuiltInCatalog(AddressableFixture.Bundle("hero.bundle", [1], "hero"));
        // Takes the place of the manager's own hook; the throw makes the size calculation fail
        // after the catalog copy is already there.
        ContentCatalogs.InternalIdTransform = _ => throw new InvalidOperationException("no place");

        Assert.False(_f.Update());
        Assert.Equal(Status.catalog_update_failed, HotFixAddressableManager.GetStatus());

        // A hook that answers is enough for the retry, since no bundle is fetched during an
        // update.
        ContentCatalogs.InternalIdTransform = l => _f.Server.Url("/elsewhere/" + Path.GetFileName(l.InternalId));
        Assert.True(_f.Update());
        Assert.Equal(Status.catalog_updated, HotFixAddressableManager.GetStatus());
    }

    [Fact]
    public void A_catalog_copy_that_fails_its_digest_fails_the_update_and_is_fetched_again_at_the_next_start()
    {
        var hero = AddressableFixture.Bundle("hero.bundle", [1, 2, 3], "hero");
        _f.WriteBuiltInCatalog();
        _f.ServeCatalog(hero);
        // An error page in the catalog's place, answered with 200, beside the right hash.
        _f.Server.Serve(AddressableFixture.Folder + "catalog_3.json", "<html><body>502 Bad Gateway</body></html>");
        _f.Choose();
        // The fetch does not check the content, so the error page is accepted here and only Update
        // compares it with the hash.
        Assert.True(_f.DownloadCatalog());

        Assert.False(_f.Update());

        Assert.Equal(Status.catalog_update_failed, HotFixAddressableManager.GetStatus());
        // The bad copy has to be deleted, because a present copy is taken as it is and would block
        // a new fetch at the next start.
        Assert.False(File.Exists(_f.PersistentDir + "/catalog_3.json"));

        _f.ServeCatalog(hero);
        // Begins a new run over the same folders, so the version has to be chosen again before the
        // catalog can be fetched.
        _f.NextStart();
        _f.Choose();
        Assert.True(_f.DownloadCatalog());
        Assert.True(_f.Update());

        Assert.Equal(Status.catalog_updated, HotFixAddressableManager.GetStatus());
        Assert.Equal(3, HotFixAddressableManager.GetNeedDownloadSize());
        Assert.True(_f.Run(HotFixAddressableManager.ReloadCatalog));
        Assert.Equal(["hero"], Assert.Single(ContentCatalogs.ResourceLocators).Keys);
    }

    [Fact]
    public void Reload_needs_a_catalog_copy_file()
    {
        // Without a chosen version there is no copy to load.
        Assert.False(_f.Run(HotFixAddressableManager.ReloadCatalog));

        _f.Choose();
        // Reload insists on a real file, although DownloadCatalog accepts a directory of this name
        // as the copy.
        Directory.CreateDirectory(_f.PersistentDir + "/catalog_3.json");
        Assert.False(_f.Run(HotFixAddressableManager.ReloadCatalog));
    }

    [Fact]
    public void A_copy_that_does_not_load_leaves_no_locators()
    {
        ReadyToUpdate(AddressableFixture.Bundle("hero.bundle", [1], "hero"));
        Assert.True(_f.Update());
        // The copy is spoiled after a successful update, so the failure comes from loading it.
        // Callers must expect an empty locator list after a failed reload, with no return to the
        // catalogs loaded before.
        File.WriteAllText(_f.PersistentDir + "/catalog_3.json", "damaged");

        Assert.False(_f.Run(HotFixAddressableManager.ReloadCatalog));

        Assert.Empty(ContentCatalogs.ResourceLocators);
    }
}
