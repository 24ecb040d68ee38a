/*
 * Drives the code update in the test process against a live UpdateFolderServer, then starts the
 * Player on the same folders to see what it boots. UpdateFolder packs the sample as a given
 * version and lists it in version.txt; RunCodeUpdate then takes the static managers through init,
 * version check and download, in that order. The remaining tests look at the naming of a packed
 * bundle and at the server's answers over plain HTTP.
 */
using System.Net;
using System.Net.Http.Headers;
using BundleTool;
using first_scene_common.framework_hotfix;
using Tests.Shared;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>The code update against the bundle tool's update server, followed by a Player start on the same folders.</summary>
public sealed class CodeUpdateTests : IDisposable
{
    private readonly PlayerApp _app = new();

    public void Dispose() => _app.Dispose();

    /// <summary>Packs the sample's download logic as bundle <paramref name="version"/> into an update folder listing it.</summary>
    private (string Folder, PackedCodeBundle Bundle) UpdateFolder(int version)
    {
        var (module, loadDllConfig) = _app.WriteSampleCodeInputs();
        var folder = Path.Combine(_app.Root, "update");
        var packed = CodeBundlePacker.Pack(new CodeBundleRequest(version, 100, 4321, loadDllConfig, [module], []), Path.Combine(folder, "hotfix_code"));
        // The folder is left with the bundle and version.txt, so the update has to work without
        // the record file.
        File.Delete(packed.RecordPath);
        VersionListFile.Prepend(Path.Combine(folder, "hotfix_code", "version.txt"), packed.VersionListLine(force: false));
        return (folder, packed);
    }

    /// <summary>Runs init, the version check and the download in this process, on the Player's folders.</summary>
    private void RunCodeUpdate(string host)
    {
        // The managers keep their state in statics shared by the whole test process, so they are
        // reset before the run and again in the finally block, which runs before the engine is
        // disposed.
        HotFixCodeManager.ResetForTests();
        WhiteListDeviceManager.ResetForTests();
        VersionEx.Reset();
        using var engine = _app.StartEngine();
        HttpDownloadManager.instance.Reset();
        try
        {
            // The callbacks report through step: 0 means init is pending, 1 that it is done, 2
            // that an update is needed and -1 that none is. Waiting for step to leave 1 lets the
            // answer -1 end the wait too, and the assertion then fails on it.
            var step = 0;
            DownloadError? result = null;
            HotFixCodeManager.init(host, _ => step = 1);
            engine.RunUntil(() => step == 1);
            HotFixCodeManager.CheckLatestVersion((_, needed) => step = needed ? 2 : -1);
            engine.RunUntil(() => step != 1);
            Assert.Equal(2, step);
            HotFixCodeManager.Download(error => result = error);
            engine.RunUntil(() => result != null);
            Assert.Equal(DownloadError.None, result);
        }
        finally
        {
            HttpDownloadManager.instance.CancelAll();
            HotFixCodeManager.ResetForTests();
            VersionEx.Reset();
        }
    }

    [Fact]
    public void A_bundle_served_by_the_tool_is_downloaded_and_the_next_start_runs_it()
    {
        var (folder, packed) = UpdateFolder(7);
        // The server is disposed before the Player starts, and the Player's own web server record
        // still points at a refused address, so version 7 can come only from the cache.
        using (var server = UpdateFolderServer.Start(folder, 0))
            RunCodeUpdate(UpdateFolderServer.BaseUrl(server));

        var run = _app.RunHeadless();

        Assert.Equal([packed.VersionName], _app.CachedFiles());
        Assert.Contains("StartScene.Start: game started, code bundle version 7 (downloaded), content \"Noughts and Crosses\"", run.Entries("Info"));
    }

    [Fact]
    public void The_version_line_of_a_packed_bundle_names_it_as_the_packer_did()
    {
        var (_, packed) = UpdateFolder(7);
        // The new file name says nothing about the version, so VersionNameOf has to work the name
        // out from the file itself.
        var renamed = Path.Combine(_app.Root, "hotfix_code");
        File.Copy(packed.BundlePath, renamed);

        Assert.Equal(packed.VersionName, CodeBundlePacker.VersionNameOf(renamed));
        Assert.Throws<ArgumentException>(() => CodeBundlePacker.VersionNameOf(Path.Combine(_app.Root, "load_dll_config.txt")));
    }

    [Fact]
    public async Task The_tool_serves_byte_ranges_ignores_queries_nothing_outside_its_folder_and_logs_each_request()
    {
        var (folder, packed) = UpdateFolder(7);
        File.WriteAllText(Path.Combine(_app.Root, "secret.txt"), "outside");
        var log = new StringWriter();
        var server = UpdateFolderServer.Start(folder, 0, log);
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(10), BaseAddress = new Uri(UpdateFolderServer.BaseUrl(server)) };
        // Both ends of an HTTP range are inclusive: 2 to 5 is four bytes, which is the C# slice
        // [2..6].
        var range = new HttpRequestMessage(HttpMethod.Get, "/hotfix_code/" + packed.VersionName) { Headers = { Range = new RangeHeaderValue(2, 5) } };

        using var partial = await client.SendAsync(range);
        var list = await client.GetStringAsync("/hotfix_code/version.txt?a=12345");
        // secret.txt lies one level above the served folder, so a path that climbed out would find
        // it. The log is expected to show the path with its dot segments resolved, as /secret.txt.
        using var outside = await client.GetAsync("/%2E%2E/secret.txt");
        // Stopping waits for the requests in flight, so every line is written by then.
        await server.DisposeAsync();

        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        Assert.Equal(File.ReadAllBytes(packed.BundlePath)[2..6], await partial.Content.ReadAsByteArrayAsync());
        Assert.Equal(packed.VersionListLine(force: false) + "\n", list);
        Assert.Equal(HttpStatusCode.NotFound, outside.StatusCode);
        // The requests are awaited one after another, which fixes the order of the lines. The
        // query is logged although it plays no part in finding the file.
        Assert.Equal(
            ["GET /hotfix_code/" + packed.VersionName + " 206", "GET /hotfix_code/version.txt?a=12345 200", "GET /secret.txt 404"],
            log.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }
}
