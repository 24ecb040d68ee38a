using Engine.Catalog;
using first_scene_common.framework_hotfix;
using Tests.Shared;
using Xunit;
using Status = first_scene_common.framework_hotfix.HotFixAddressableManager.Status;

namespace FirstScene.Tests.hotfix;

public sealed class AddressableCatalogTests : IDisposable
{
    private readonly AddressableFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_catalog_is_fetched_from_the_version_folder_into_the_persistent_folder()
    {
        _f.ServeCatalog(AddressableFixture.Bundle("hero.bundle", [1], "hero"));
        _f.Choose();

        Assert.True(_f.DownloadCatalog());

        Assert.Equal(Status.catalog_downloaded, HotFixAddressableManager.GetStatus());
        Assert.Contains("hero.bundle", File.ReadAllText(_f.PersistentDir + "/catalog_3.json"));
    }

    [Fact]
    public void A_failed_fetch_writes_nothing_and_the_download_can_be_repeated()
    {
        _f.Choose();

        // Nothing is served yet, so the fetch itself fails.
        Assert.False(_f.DownloadCatalog());
        Assert.Equal(Status.catalog_download_failed, HotFixAddressableManager.GetStatus());
        // Listing a missing folder would throw, so this also shows that the folder is created even
        // when the fetch fails.
        Assert.Empty(Directory.GetFileSystemEntries(_f.PersistentDir));

        _f.ServeCatalog();
        Assert.True(_f.DownloadCatalog());
        // A finished download is not repeated: the callback gets false although the catalog is in
        // place.
        Assert.False(_f.DownloadCatalog());
    }

    [Fact]
    public void An_endless_catalog_fails_its_download_at_the_limit_and_nothing_is_written()
    {
        using var server = new RawHttpServer(exchange =>
        {
            if (exchange.Head.Contains("/version.txt", StringComparison.Ordinal))
                exchange.Send(RawHttpServer.Answer("200 OK", "", AddressableFixture.VersionName + " catalog_3 true"));
            else
                exchange.SendLongBody(2 * DownloadedText.MaxBytes);
        });
        _f.Init(server.Url(""));
        _f.Check();

        Assert.False(_f.DownloadCatalog());

        Assert.Equal(Status.catalog_download_failed, HotFixAddressableManager.GetStatus());
        Assert.Empty(Directory.GetFileSystemEntries(_f.PersistentDir));
    }

    [Fact]
    public void Only_the_chosen_catalog_files_and_the_folders_stay_and_a_present_copy_is_not_fetched()
    {
        Directory.CreateDirectory(_f.PersistentDir + "/sub");
        // The sweep compares names by exact case, so "Catalog_3.json" goes while both catalog_3
        // files stay. This setup needs a case-sensitive file system, since elsewhere the two
        // spellings name one file.
        foreach (var name in new[] { "catalog_3.json", "catalog_3.hash", "catalog_2.json", "Catalog_3.json", "sub/hero.bundle" })
            File.WriteAllText(_f.PersistentDir + "/" + name, "kept as it is");
        _f.Choose();
        // Counted after Choose, so that its own requests do not hide a catalog fetch.
        var requests = _f.Server.RequestCount;
        var results = new List<bool>();

        HotFixAddressableManager.DownloadCatalog(results.Add);

        // No engine frame is run in between, so with a copy present the callback comes before
        // DownloadCatalog returns.
        Assert.Equal([true], results);
        Assert.Equal(Status.catalog_downloaded, HotFixAddressableManager.GetStatus());
        Assert.Equal(requests, _f.Server.RequestCount);
        Assert.Equal(["catalog_3.hash", "catalog_3.json", "sub"],
            Directory.GetFileSystemEntries(_f.PersistentDir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Empty(Directory.GetFileSystemEntries(_f.PersistentDir + "/sub"));
        Assert.Equal("kept as it is", File.ReadAllText(_f.PersistentDir + "/catalog_3.json"));
    }

    [Fact]
    public void Files_reached_through_a_linked_folder_are_not_deleted()
    {
        using var outside = new TempFolder("outside");
        File.WriteAllText(outside["hero.bundle"], "not ours");
        Directory.CreateDirectory(_f.PersistentDir);
        // The sweep enters real subfolders, as the test above shows, but must stop at a link, or
        // it would delete files outside the persistent folder.
        Directory.CreateSymbolicLink(_f.PersistentDir + "/linked", outside.Path);
        _f.ServeCatalog();
        _f.Choose();

        Assert.True(_f.DownloadCatalog());

        Assert.True(File.Exists(outside["hero.bundle"]));
        Assert.True(Directory.Exists(_f.PersistentDir + "/linked"));
    }

    [Fact]
    public void A_file_in_the_place_of_the_persistent_folder_fails_the_catalog_download()
    {
        // A plain file under this name keeps the folder from being created, and that must end as a
        // failed status instead of an escaping exception.
        File.WriteAllText(_f.PersistentDir, "in the way");
        _f.ServeCatalog();
        _f.Choose();

        Assert.False(_f.DownloadCatalog());
        Assert.Equal(Status.catalog_download_failed, HotFixAddressableManager.GetStatus());
    }

    [Fact]
    public void A_directory_named_like_the_copy_counts_as_the_copy()
    {
        // No catalog is served, so success can only come from the existence check, which does not
        // tell a directory from a file.
        Directory.CreateDirectory(_f.PersistentDir + "/catalog_3.json");
        _f.Choose();

        Assert.True(_f.DownloadCatalog());
    }

    [Fact]
    public void Catalog_downloads_are_refused_before_a_version_is_chosen()
    {
        _f.Init(_f.Server.BaseUrl);

        Assert.False(_f.DownloadCatalog());
        Assert.False(_f.Run(done => HotFixAddressableManager.DownaloadCatalogWithExt(".hash", done)));
        Assert.Equal(Status.inited, HotFixAddressableManager.GetStatus());
        Assert.False(Directory.Exists(_f.PersistentDir));
    }

    [Fact]
    public void A_file_with_another_extension_is_fetched_beside_the_catalog_without_touching_the_status()
    {
        _f.ServeCatalog();
        _f.Choose();
        _f.DownloadCatalog();
        // Served only after the catalog is in, so the fetch below is what brings it.
        _f.Server.Serve(AddressableFixture.Folder + "catalog_3.hash", "abc");

        Assert.True(_f.Run(done => HotFixAddressableManager.DownaloadCatalogWithExt(".hash", done)));

        Assert.Equal("abc", File.ReadAllText(_f.PersistentDir + "/catalog_3.hash"));
        Assert.Equal(Status.catalog_downloaded, HotFixAddressableManager.GetStatus());
    }

    [Fact]
    public void A_fetched_file_that_cannot_be_written_reports_false_and_leaves_nothing()
    {
        _f.ServeCatalog();
        _f.Choose();

        // DownloadCatalog has not run, so the persistent folder does not exist. The server does
        // have the file, and it is the write that fails, because this call does not create the
        // folder.
        Assert.False(_f.Run(done => HotFixAddressableManager.DownaloadCatalogWithExt(".json", done)));
        Assert.False(Directory.Exists(_f.PersistentDir));
    }

    [Fact]
    public void Before_a_version_is_chosen_the_hook_keeps_every_id()
    {
        _f.Init(_f.Server.BaseUrl);

        Assert.Equal("http://x/catalog.json", AddressableFixture.Rewrite("http://x/catalog.json"));
        Assert.Equal("http://x/a.bundle", AddressableFixture.Rewrite("http://x/a.bundle"));
    }

    /// <summary>
    /// The first four ids stay as they are: one is not an http address, one has its extension in
    /// upper case, one has an unhandled extension, and one is a .json that is no catalog. The
    /// others keep only their file name: bundles go to the server unless listed as local, and
    /// catalogs take the chosen name, with .json read from the persistent copy and .hash from the
    /// server.
    /// </summary>
    [Theory]
    [InlineData("local/a.bundle", "local/a.bundle")]
    [InlineData("http://x/a.BUNDLE", "http://x/a.BUNDLE")]
    [InlineData("http://x/catalog_9.txt", "http://x/catalog_9.txt")]
    [InlineData("http://x/other.json", "http://x/other.json")]
    [InlineData("http://x/deep/path/hero.bundle", "{server}/hero.bundle")]
    [InlineData("http://x/shipped.bundle", "{builtin}/shipped.bundle")]
    [InlineData("http://x/catalog_1.json", "{persistent}/catalog_3.json")]
    [InlineData("http://x/catalog_1.hash", "{server}/catalog_3.hash")]
    public void After_a_choice_the_hook_sends_each_id_to_its_place(string id, string expected)
    {
        _f.WriteLocalBundleList("[\"shipped.bundle\"]");
        _f.Choose();

        var place = expected.Replace("{server}", _f.Server.BaseUrl + "/addressable/3_1700")
            .Replace("{builtin}", _f.BuiltInDir).Replace("{persistent}", _f.PersistentDir);
        Assert.Equal(place, AddressableFixture.Rewrite(id));
    }
}
