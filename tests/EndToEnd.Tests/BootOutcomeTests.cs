using System.Text;
using Tests.Shared;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>One Player run per outcome of the boot, each on its own temporary folders.</summary>
public sealed class BootOutcomeTests : IDisposable
{
    /// <summary>
    /// Marks where the start-up facts end and the boot begins. BootInfo skips up to it, so if the
    /// Player words this entry differently, BootInfo comes out empty and the full-list comparisons
    /// fail.
    /// </summary>
    private const string InitEntry = "test HotFixCodeManager.init LocalNetwork";
    private const string GameStarted = "StartScene.Start: game started, ";
    private const string BuiltInContent = ", content \"Noughts and Crosses\"";

    private readonly PlayerApp _app = new();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// The flags are joined as .NET prints them, with a capital: Report(true, false) ends in
    /// "useHotfixLogic=True, hotfixSuccess=False".
    /// </summary>
    private static string Report(bool useHotfixLogic, bool hotfixSuccess) =>
        "FirstScene report: useHotfixLogic=" + useHotfixLogic + ", hotfixSuccess=" + hotfixSuccess;

    /// <summary>
    /// Exit code 0 shows only that the Player ran its frames and closed, not that the boot
    /// succeeded. The run's text is the failure message, since the bare number would explain
    /// little.
    /// </summary>
    private static void AssertRanToTheEnd(PlayerRun run) => Assert.True(run.ExitCode == 0, run.ToString());

    /// <summary>The information entries of the boot: those from its first entry on, after the start-up facts.</summary>
    private static IEnumerable<string> BootInfo(PlayerRun run) => run.Entries("Info").SkipWhile(e => e != InitEntry);

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>Replaces the sample download logic by module "name", whose entry "Logic.Entry.Run" runs <paramref name="body"/>.</summary>
    private void UseDownloadLogic(string name, string body) => UseDownloadLogicImage(name, DownloadLogicImage(name, body));

    /// <summary>
    /// The body is pasted into the method as C# source, so it must be whole statements and can use
    /// "bundle" and "done". The names Logic, Entry and Run have to agree with the configuration
    /// that DownloadLogicAssets writes.
    /// </summary>
    private static byte[] DownloadLogicImage(string name, string body) =>
        ModuleCompiler.Compile(name, "namespace Logic { public static class Entry {"
            + " public static void Run(Engine.Content.ContentBundle bundle, System.Action<bool> done) { " + body + " } } }");

    private void UseDownloadLogicImage(string name, byte[] image) => _app.RewriteBuiltInBundle(DownloadLogicAssets(name, image));

    /// <summary>The bundle assets that make module "name" the download logic in place of the sample's.</summary>
    private static Dictionary<string, byte[]?> DownloadLogicAssets(string name, byte[] image) => new()
    {
        ["config.txt"] = Utf8("{\"version\":1,\"hotfixDllNames\":[\"" + name + ".dll\"]}"),
        ["load_dll_config.txt"] = Utf8("{\"downloadLogicDllNames\":[\"" + name + ".dll\"],\"downloadLogicClassName\":\"Logic.Entry\",\"downloadLogicMethodName\":\"Run\"}"),
        [name + ".dll.bytes"] = image,
    };

    [Fact]
    public void The_sample_boots_through_the_built_in_bundle_and_its_download_logic_into_the_game()
    {
        var run = _app.RunHeadless();

        AssertRanToTheEnd(run);
        Assert.Equal(
        [
            InitEntry,
            "HotFixCodeManager inited(1 | " + BuiltInTimestamp() + ") and start LoadBundle",
            "test HotFixCodeManager.LoadCode",
            "test HotFixCodeManager.LoadBundle",
            "load code success 1",
            "download logic: update server " + _app.WebServerUrl,
            run.Entries("Info").Single(e => e.StartsWith("white list ", StringComparison.Ordinal)),
            run.Entries("Info").Single(e => e.StartsWith("download logic: device ", StringComparison.Ordinal)),
            "load code bundle success 2",
            Report(true, true),
            GameStarted + "code bundle version 1 (built-in)" + BuiltInContent,
        ], BootInfo(run));
        Assert.Equal(
            ["app name: First Scene Sample", "web server: " + _app.WebServerUrl, "build version: 1.0.0 (dev, build 1)", "hot update: on"],
            run.Entries("Info").TakeWhile(e => e != InitEntry));
        Assert.Empty(run.Entries("Error"));
        Assert.Empty(run.Entries("Exception"));
    }

    [Fact]
    public void A_newer_downloaded_bundle_is_the_one_that_boots()
    {
        // Both copies carry 100 as their second number, so only the version, 2 against 3, can
        // decide between them.
        var older = _app.DownloadBuiltInBundleAs(2, 100);
        var newer = _app.DownloadBuiltInBundleAs(3, 100);

        var run = _app.RunHeadless();

        AssertRanToTheEnd(run);
        Assert.Contains("HotFixCodeManager inited(3 | 100) and start LoadBundle", run.Entries("Info"));
        Assert.Contains(GameStarted + "code bundle version 3 (downloaded)" + BuiltInContent, run.Entries("Info"));
        Assert.Contains(Report(true, true), run.Entries("Info"));
        // The start also clears the cache of the copy it passed over: version 2 was there before
        // the run and is gone after it.
        Assert.Equal([newer], _app.CachedFiles());
        Assert.DoesNotContain(older, _app.CachedFiles());
    }

    [Fact]
    public void A_downloaded_bundle_whose_logic_raises_is_deleted_and_the_next_start_boots_the_built_in_one()
    {
        var logic = "RaisingLogic" + Guid.NewGuid().ToString("N")[..8];
        var cached = _app.DownloadBuiltInBundleAs(3, 100,
            DownloadLogicAssets(logic, DownloadLogicImage(logic, "throw new System.InvalidOperationException(\"download logic broke\");")));

        var first = _app.RunHeadless();

        AssertRanToTheEnd(first);
        Assert.Contains("downloaded code bundle failed to start; it is deleted and not fetched again: " + cached, first.Entries("Error"));
        Assert.Equal(Report(true, false), first.Entries("Info").Last());
        Assert.Empty(_app.CachedFiles());

        var second = _app.RunHeadless();

        AssertRanToTheEnd(second);
        Assert.Contains(GameStarted + "code bundle version 1 (built-in)" + BuiltInContent, second.Entries("Info"));
        Assert.Contains(Report(true, true), second.Entries("Info"));
    }

    [Fact]
    public void With_hot_update_off_the_game_starts_at_once()
    {
        _app.SwitchHotUpdate(false);

        var run = _app.RunHeadless();

        AssertRanToTheEnd(run);
        // No bundle or code entry may stand between the first entry and the report. The report
        // still says success, because without hot update there is nothing that has to load.
        Assert.Equal([InitEntry, Report(false, true), GameStarted + "hot update off, no code bundle" + BuiltInContent], BootInfo(run));
    }

    /// <summary>
    /// Null stands for a missing file; the others are an empty file, a JSON null, an object cut
    /// short, and an array where an object is expected.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("{\"version\":")]
    [InlineData("[1]")]
    public void Without_a_readable_built_in_record_the_game_starts_and_a_downloaded_bundle_is_not_used(string? record)
    {
        if (record == null)
            File.Delete(_app.BuiltInRecord);
        else
            File.WriteAllText(_app.BuiltInRecord, record);
        // Version 5 is higher than the built-in bundle's 1, so it would be chosen if versions were
        // compared at all. It must still be in the cache after the run: unused, but not deleted.
        var cached = _app.DownloadBuiltInBundleAs(5, 100);

        var run = _app.RunHeadless();

        AssertRanToTheEnd(run);
        Assert.Equal([InitEntry, "HotFixCodeManager init failed", Report(false, false), GameStarted + "no readable code bundle record" + BuiltInContent],
            BootInfo(run));
        // A missing or unreadable record is reported as information only, so the error list stays
        // empty.
        Assert.Empty(run.Entries("Error"));
        Assert.Equal([cached], _app.CachedFiles());
    }

    [Theory]
    [InlineData("damaged")]
    [InlineData("missing")]
    public void A_bundle_that_cannot_be_loaded_ends_the_boot(string how)
    {
        // The damaged case keeps the first 100 bytes, so the file exists but its content is cut
        // off. Both cases must end in the same single error.
        if (how == "missing")
            File.Delete(_app.BuiltInBundle);
        else
            File.WriteAllBytes(_app.BuiltInBundle, [.. File.ReadAllBytes(_app.BuiltInBundle).Take(100)]);

        var run = _app.RunHeadless();

        AssertRanToTheEnd(run);
        Assert.Equal(["load code bundle failed"], run.Entries("Error"));
        Assert.Equal(Report(true, false), run.Entries("Info").Last());
        Assert.DoesNotContain(run.Entries("Info"), e => e.StartsWith(GameStarted, StringComparison.Ordinal));
    }

    /// <summary>
    /// The last column counts logged exceptions: 1 where deserializing throws, for text that is no
    /// JSON or an array in place of an object, and 0 where nothing is thrown, as for a missing
    /// asset, a JSON null, or a valid object that names no class and method.
    /// </summary>
    [Theory]
    [InlineData(null, "load load_dll_config.txt failed", 0)]
    [InlineData("not json", "DeserializeObject load_dll_config.txt failed: not json", 1)]
    [InlineData("null", "DeserializeObject load_dll_config.txt failed: null", 0)]
    [InlineData("[\"DownloadLogic.dll\"]", "DeserializeObject load_dll_config.txt failed: [\"DownloadLogic.dll\"]", 1)]
    [InlineData("{\"downloadLogicDllNames\":[\"DownloadLogic.dll\"]}",
        "load_dll_config.txt names no download logic entry: {\"downloadLogicDllNames\":[\"DownloadLogic.dll\"]}", 0)]
    public void An_unusable_load_dll_config_ends_the_boot(string? text, string error, int exceptions)
    {
        // The null row hands over null in place of the asset's bytes and expects the load itself
        // to fail. The text "null" differs: it loads, and then deserializes to nothing.
        _app.RewriteBuiltInBundle(new Dictionary<string, byte[]?> { ["load_dll_config.txt"] = text == null ? null : Utf8(text) });

        var run = _app.RunHeadless();

        AssertRanToTheEnd(run);
        Assert.Equal([error], run.Entries("Error"));
        Assert.Equal(exceptions, run.Entries("Exception").Count());
        Assert.Equal(Report(true, false), run.Entries("Info").Last());
    }

    [Fact]
    public void A_bundle_gone_when_the_code_load_reports_ends_the_boot()
    {
        var logic = "GoneLogic" + Guid.NewGuid().ToString("N")[..8];
        // This logic would report success on its own, so a failure in this test comes from the
        // bundle being gone.
        UseDownloadLogic(logic, "done(true);");
        var hook = Path.Combine(_app.Root, "BundleGoneHook.dll");
        // .NET calls Initialize of a StartupHook class outside any namespace before Main runs. The
        // handler is therefore in place early, and it drops the bundle when the module whose name
        // replaces NAME is loaded, which is between the start of the code load and its report.
        File.WriteAllBytes(hook, ModuleCompiler.Compile("BundleGoneHook", """
            public static class StartupHook
            {
                public static void Initialize() =>
                    System.AppDomain.CurrentDomain.AssemblyLoad += (_, e) => { if (e.LoadedAssembly.GetName().Name == "NAME") Unload(); };

                // Stands for the engine dropping the bundle by other means while the module loads.
                private static void Unload() => first_scene_common.framework_hotfix.HotFixCodeManager.GetBundle()?.Unload();
            }
            """.Replace("NAME", logic)));

        // The hook reaches the Player through its environment, so the Player itself runs
        // unchanged.
        var run = _app.RunHeadless(new Dictionary<string, string> { ["DOTNET_STARTUP_HOOKS"] = hook });

        AssertRanToTheEnd(run);
        Assert.Equal(["load code failed"], run.Entries("Error"));
        Assert.Equal(Report(true, false), run.Entries("Info").Last());
        Assert.DoesNotContain("load code success 1", run.Entries("Info"));
    }

    [Fact]
    public void Download_logic_completing_with_false_is_reported_and_the_game_does_not_start()
    {
        UseDownloadLogic("FailingLogic" + Guid.NewGuid().ToString("N")[..8], "done(false);");

        var run = _app.RunHeadless();

        AssertRanToTheEnd(run);
        // Both load steps succeed before the logic answers false, so the failure shows in the
        // report alone. As the report is the last entry, no game start follows, and a false answer
        // logs no error.
        Assert.Equal(["load code success 1", "load code bundle success 2", Report(true, false)], run.Entries("Info").TakeLast(3));
        Assert.Empty(run.Entries("Error"));
    }

    [Fact]
    public void A_module_image_the_loader_rejects_ends_the_boot_with_the_application_up()
    {
        // Skips the compiler: these bytes begin with "MZ" as a module file does, but the rest is
        // plain text that cannot be loaded.
        UseDownloadLogicImage("RejectedLogic", Utf8("MZ this is no module"));

        var run = _app.RunHeadless();

        AssertRanToTheEnd(run);
        // The rejection is logged once as an exception and once as an error naming the entry that
        // could not be called; the Player then runs on to a normal exit.
        Assert.Single(run.Entries("Exception"));
        Assert.Equal(["Call Logic.Entry.Run failed"], run.Entries("Error"));
        Assert.Equal(Report(true, false), run.Entries("Info").Last());
    }

    /// <summary>
    /// Read from the record on disk, so the expected entry follows whatever timestamp the sample
    /// was packaged with.
    /// </summary>
    private string BuiltInTimestamp() =>
        Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(_app.BuiltInRecord))["build_timestamp"]!.ToString();
}
