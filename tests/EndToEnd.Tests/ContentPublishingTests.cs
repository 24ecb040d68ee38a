/*
 * Publishes content with ContentPacker, serves the update folder and takes the static
 * HotFixAddressableManager through a full content update. RunContentUpdate holds the order of
 * calls: init, version check, catalog download, catalog update, then bundle download, with the
 * status checked along the way. Await turns each callback into a return value by running the
 * engine until it arrives. One test then starts the Player on the same folders to see the new
 * look, another counts the bundles fetched, and the rest cover refusals and option parsing.
 */
using BundleTool;
using Engine.Content;
using Engine.Web;
using first_scene_common.framework_hotfix;
using Tests.Shared;
using Xunit;
using Status = first_scene_common.framework_hotfix.HotFixAddressableManager.Status;

namespace EndToEnd.Tests;

/// <summary>A content version published by the bundle tool, taken by the content catalog manager from the tool's server, then shown by the game.</summary>
public sealed class ContentPublishingTests : IDisposable
{
    /// <summary>
    /// The title differs from the shipped "Noughts and Crosses", so the Player's log line tells
    /// which content was loaded.
    /// </summary>
    private const string Look2 = "{\"title\":\"Noughts and Crosses 2\",\"player_colour\":\"#FFD24D\",\"computer_colour\":\"#B380FF\",\"cell_colour\":\"#FFFFFF\"}";

    private readonly PlayerApp _app = new();

    public void Dispose() => _app.Dispose();

    private string UpdateFolder => Path.Combine(_app.Root, "update");

    /// <summary>A content folder whose bundle folders hold the given files.</summary>
    private string ContentFolder(params (string Path, string Text)[] files)
    {
        var folder = Path.Combine(_app.Root, "content");
        foreach (var (path, text) in files)
        {
            // The first part of a path is the bundle folder and the file name is the asset's key:
            // look/look.json becomes key look.json in bundle look. That is why look/look.json and
            // other/look.json clash.
            var file = Path.Combine(folder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }
        return folder;
    }

    /// <summary>
    /// The struct constraint makes T? a Nullable, so null can only mean that the callback has not
    /// come yet. A result of false or a zero enum value still ends the wait and reaches the
    /// caller's assertion.
    /// </summary>
    private static T Await<T>(TestEngine engine, Action<Action<T>> operation) where T : struct
    {
        T? result = null;
        operation(r => result = r);
        engine.RunUntil(() => result != null);
        return result!.Value;
    }

    /// <summary>Runs the content roads of the download logic in this process, on the Player's folders.</summary>
    private void RunContentUpdate(string host)
    {
        HotFixAddressableManager.ResetForTests();
        WhiteListDeviceManager.ResetForTests();
        using var engine = _app.StartEngine();
        try
        {
            Assert.True(Await<bool>(engine, done => HotFixAddressableManager.init(host, 100, ok => done(ok))));
            Assert.Equal(WebResult.Success, Await<WebResult>(engine, done => HotFixAddressableManager.CheckLatestVersion(r => done(r))));
            // The expected latest version is fixed at 2, so a test that uses this method must
            // publish its content as version 2.
            Assert.Equal((Status.version_checked, 2), (HotFixAddressableManager.GetStatus(), HotFixAddressableManager.GetLatestVersion()));
            Assert.True(Await<bool>(engine, done => HotFixAddressableManager.DownloadCatalog(ok => done(ok))));
            Assert.True(Await<bool>(engine, done => HotFixAddressableManager.Update(ok => done(ok))));
            Assert.Equal(Status.catalog_updated, HotFixAddressableManager.GetStatus());
            Assert.True(Await<bool>(engine, done => HotFixAddressableManager.Download(ok => done(ok))));
            Assert.Equal(Status.downloaded, HotFixAddressableManager.GetStatus());
        }
        finally
        {
            HotFixAddressableManager.ResetForTests();
        }
    }

    [Fact]
    public void A_published_content_version_is_taken_from_the_tool_server_and_the_next_start_shows_it()
    {
        var published = ContentPacker.Publish(ContentFolder(("look/look.json", Look2)), UpdateFolder, new ContentRequest(2, 100, 1700, "catalog_2"));
        Assert.Equal(published.VersionName + " catalog_2 true\n", File.ReadAllText(Path.Combine(UpdateFolder, "addressable", "version.txt")));
        // The version folder is named from version and timestamp (2_1700), while the version name
        // also carries the minimum app version and the catalog's length in bytes:
        // 2_100_1700_length_ and a last part.
        Assert.Equal(Path.Combine(UpdateFolder, "addressable", "2_1700"), published.VersionFolder);
        Assert.StartsWith("2_100_1700_" + new FileInfo(published.CatalogPath).Length + "_", published.VersionName);

        using (var server = UpdateFolderServer.Start(UpdateFolder, 0))
            RunContentUpdate(UpdateFolderServer.BaseUrl(server));
        // The server is gone by now: the game shows the content the update left in the cache.
        File.WriteAllText(Path.Combine(_app.ResourcesDir, "webserver.json"), "{\"url\":\"" + LoopbackWebServer.RefusedUrl("") + "\"}");
        var run = _app.RunHeadless();

        // Assert.True is used instead of Assert.Equal so that a failure shows the Player's run and
        // not just two exit codes.
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("StartScene.Start: game started, code bundle version 1 (built-in), content \"Noughts and Crosses 2\"", run.Entries("Info"));
        // The update server refuses connections during this start, and even that must not be
        // logged as an error.
        Assert.Empty(run.Entries("Error"));
    }

    [Fact]
    public void A_bundle_that_ships_unchanged_is_not_downloaded()
    {
        var builtIn = Directory.GetFiles(Path.Combine(_app.BuiltInDir, "addressable"), "*.bundle").Single();
        // The shipped look is repacked under the same folder name and key. The test relies on the
        // packer giving equal content equal bytes, and thereby an equal file name.
        var shipped = ContentBundle.LoadFromFile(builtIn)!.LoadAsset("look.json")!.Text;
        ContentPacker.Publish(ContentFolder(("look/look.json", shipped), ("extra/extra.txt", "extra")), UpdateFolder, new ContentRequest(2, 100, 1700, "catalog_2"));

        using (var server = UpdateFolderServer.Start(UpdateFolder, 0))
            RunContentUpdate(UpdateFolderServer.BaseUrl(server));

        // Same bytes, same file name: the hook sends the shipped bundle to the built-in folder, so only "extra" is fetched.
        var cached = Assert.Single(Directory.GetFiles(Path.Combine(_app.PersistentDir, "content_cache"), "*.bundle"));
        // The built-in name is compared without its look_ prefix, so look_X.bundle is checked as
        // X.bundle. If the one cached file had that name, the shipped bundle would have been
        // fetched and "extra" left out.
        Assert.NotEqual(Path.GetFileName(builtIn)[("look_".Length)..], Path.GetFileName(cached));
    }

    [Theory]
    [InlineData("a file beside the bundle folders", "catalog_2")]
    [InlineData("a key in two bundles", "catalog_2")]
    [InlineData("no bundle folders", "catalog_2")]
    [InlineData("", "../catalog_2")]
    [InlineData("", "..")]
    [InlineData("", "catalog 2")]
    [InlineData("", "")]
    public void Content_that_cannot_be_published_as_asked_is_refused_before_anything_is_written(string fault, string catalogName)
    {
        // Each row has one fault: where the content is bad the catalog name is valid, and rows
        // with an empty fault fall to the last arm, whose content is valid, so the name alone must
        // cause the refusal.
        var content = fault switch
        {
            "a file beside the bundle folders" => ContentFolder(("look/look.json", Look2), ("stray.txt", "x")),
            "a key in two bundles" => ContentFolder(("look/look.json", Look2), ("other/look.json", Look2)),
            "no bundle folders" => Directory.CreateDirectory(Path.Combine(_app.Root, "content")).FullName,
            _ => ContentFolder(("look/look.json", Look2)),
        };

        Assert.Throws<ArgumentException>(() => ContentPacker.Publish(content, UpdateFolder, new ContentRequest(2, 100, 1700, catalogName)));
        // None of the helpers creates the update folder, so its absence shows that the checks came
        // before the first write.
        Assert.False(Directory.Exists(UpdateFolder));
    }

    [Fact]
    public void The_content_command_reads_its_options_and_names_the_catalog_after_the_version_by_default()
    {
        Assert.Equal(new ContentArguments.Parsed("update", "content", new ContentRequest(3, -1, 99, "look_catalog", Enabled: false)),
            ContentArguments.Parse(["update", "content", "--version", "3", "--min-app-version", "-1", "--timestamp", "99", "--catalog", "look_catalog", "--disabled"]));
        Assert.Equal("catalog_3", ContentArguments.Parse(["update", "content", "--version", "3", "--min-app-version", "1"]).Request.CatalogName);
        // The first call lacks the content folder, the second lacks --version. The call above
        // shows that --timestamp may be left out.
        Assert.Throws<ArgumentException>(() => ContentArguments.Parse(["update", "--version", "3", "--min-app-version", "1"]));
        Assert.Throws<ArgumentException>(() => ContentArguments.Parse(["update", "content", "--min-app-version", "1"]));
    }
}
