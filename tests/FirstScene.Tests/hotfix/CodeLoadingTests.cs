/*
 * Covers the last step of a code update: opening the chosen bundle, reading its record, and
 * loading the modules and metadata images that the record lists. The constructor runs init with a
 * built-in record and no cached file, so the tests work on the built-in bundle that WriteBundle
 * creates. LoadCode waits for the callback, after which a test compares the status, the log
 * entries and the load order. Loaded modules stay in the process, so each test makes up its own
 * module names. The editor case has its own class, since it needs an engine with other settings.
 */
using CsCheck;
using Engine.Content;
using Engine.Diagnostics;
using Engine.Modules;
using first_scene_common.framework_hotfix;
using LogRecorder = FirstScene.Tests.framework.util.LogRecorder;
using Tests.Shared;
using Xunit;

namespace FirstScene.Tests.hotfix;

public sealed class CodeLoadingTests : IDisposable
{
    private readonly HotFixFixture _f = new();
    private readonly LogRecorder _log = new();

    public CodeLoadingTests()
    {
        // The manager has to be initialised before any load, and the record alone is enough for
        // that; the bundle is written later by each test.
        _f.WriteBuiltInRecord(1, 1);
        _f.Init();
    }

    public void Dispose()
    {
        _log.Dispose();
        _f.Dispose();
    }

    /// <summary>Module names unique to this test, since the process keeps every module it loads.</summary>
    private static string[] NewModuleNames(int n)
    {
        // Eight hex digits of a new GUID keep the names apart, for example Hot1a2b3c4dM0.dll for
        // the first one.
        var tag = Guid.NewGuid().ToString("N")[..8];
        return [.. Enumerable.Range(0, n).Select(i => "Hot" + tag + "M" + i + ".dll")];
    }

    /// <summary>
    /// The assembly name is the file name without its last four characters, .dll, and LoadPosition
    /// searches for that same short form.
    /// </summary>
    private static byte[] Image(string dllName) =>
        ModuleCompiler.Compile(dllName[..^4], "public static class Marker { public static int Value = 1; }");

    /// <summary>
    /// Gives -1 for a module that is not loaded. Positions count the modules of the whole process,
    /// so they are useful for comparing two modules, not as fixed numbers.
    /// </summary>
    private static int LoadPosition(string dllName) =>
        ModuleLoader.InLoadOrder().ToList().FindIndex(a => a.GetName().Name == dllName[..^4]);

    private bool? LoadCode(string[]? dllNames, bool loadAotMeta = false)
    {
        bool? result = null;
        HotFixCodeManager.LoadCode(dllNames, loadAotMeta, ok => result = ok);
        // Also works when the callback came within the call, because the condition is then already
        // true.
        _f.Engine.RunUntil(() => result != null);
        return result;
    }

    /// <summary>
    /// In the bundle a module is stored under its full file name with .bytes added.
    /// </summary>
    private static (string, byte[]) Asset(string dllName) => (dllName + ".bytes", Image(dllName));

    [Fact]
    public void Without_a_selection_every_module_of_the_record_is_loaded_in_its_order()
    {
        var m = NewModuleNames(3);
        // The record lists 2, 0, 1 while the assets are written as 0, 1, 2, so the load order can
        // be traced to the record.
        _f.WriteBundle(HotFixFixture.Record([m[2], m[0], m[1]]), Asset(m[0]), Asset(m[1]), Asset(m[2]));

        Assert.True(LoadCode(null));

        Assert.Equal(HotFixCodeManager.Status.code_loaded, HotFixCodeManager.GetStatus());
        Assert.True(LoadPosition(m[2]) < LoadPosition(m[0]) && LoadPosition(m[0]) < LoadPosition(m[1]));
    }

    [Fact]
    public void A_selection_loads_its_modules_in_the_record_order_and_needs_no_asset_of_the_others()
    {
        var m = NewModuleNames(3);
        _f.WriteBundle(HotFixFixture.Record([m[0], m[1], m[2]]), Asset(m[0]), Asset(m[2]));

        // The selection is a filter, not an order: 2 before 0 still loads 0 before 2. A name that
        // the record lacks is passed over without an error, and module 1 is not missed although
        // its asset is absent.
        Assert.True(LoadCode([m[2], "NotInTheRecord.dll", m[0]]));

        Assert.True(LoadPosition(m[0]) >= 0 && LoadPosition(m[0]) < LoadPosition(m[2]));
        Assert.Equal(-1, LoadPosition(m[1]));
        Assert.Equal(0, _log.Count(LogType.Error));
    }

    [Fact]
    public void Names_are_compared_exactly()
    {
        var m = NewModuleNames(1);
        _f.WriteBundle(HotFixFixture.Record([m[0]]));

        // Neither the upper-case name nor the one without .dll matches, so nothing is selected.
        // That counts as success, even though the module has no asset.
        Assert.True(LoadCode([m[0].ToUpperInvariant(), m[0][..^4]]));

        Assert.Equal(-1, LoadPosition(m[0]));
    }

    [Fact]
    public void A_missing_module_asset_fails_the_load_after_the_modules_before_it()
    {
        var m = NewModuleNames(3);
        _f.WriteBundle(HotFixFixture.Record([m[0], m[1], m[2]]), Asset(m[0]), Asset(m[2]));

        Assert.False(LoadCode(null));

        Assert.Equal(HotFixCodeManager.Status.code_load_failed, HotFixCodeManager.GetStatus());
        Assert.Contains(("load dll asset failed: " + m[1], LogType.Error), _log.Entries);
        // Loading stops at the gap without undoing anything: module 0 stays loaded, and module 2
        // is not reached although its asset exists.
        Assert.True(LoadPosition(m[0]) >= 0);
        Assert.Equal(-1, LoadPosition(m[2]));
    }

    [Fact]
    public void A_module_image_the_loader_rejects_is_an_exception_entry_and_a_failure()
    {
        var m = NewModuleNames(1);
        // The asset is present, so the failure comes from the loader's exception, which is caught
        // and logged.
        _f.WriteBundle(HotFixFixture.Record([m[0]]), (m[0] + ".bytes", "MZ not a module"u8.ToArray()));

        Assert.False(LoadCode(null));

        Assert.Equal(HotFixCodeManager.Status.code_load_failed, HotFixCodeManager.GetStatus());
        Assert.Equal(1, _log.Count(LogType.Exception));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{\"hotfixDllNames\":")]
    public void A_bundle_without_a_readable_record_fails_with_one_error_entry(string? record)
    {
        _f.WriteBundle(record);

        Assert.False(LoadCode(null));

        Assert.Equal(HotFixCodeManager.Status.code_load_failed, HotFixCodeManager.GetStatus());
        // The text ends after the colon and a blank, and nothing else may be logged.
        Assert.Equal([("load hotfix code config failed: ", LogType.Error)], _log.Entries);
    }

    /// <summary>
    /// Missing and null lists both count as empty, also when metadata is asked for.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"hotfixDllNames\":null,\"aotMetaDllNames\":null}")]
    public void A_record_without_lists_loads_nothing_and_succeeds(string record)
    {
        _f.WriteBundle(record);

        Assert.True(LoadCode(null, loadAotMeta: true));

        Assert.Equal(HotFixCodeManager.Status.code_loaded, HotFixCodeManager.GetStatus());
    }

    [Fact]
    public void A_missing_or_damaged_bundle_fails_the_load_without_an_entry()
    {
        // No bundle has been written yet, so this is the missing case; the damaged one follows in
        // the same test because a failed load may be repeated.
        Assert.False(LoadCode(null));
        Assert.Equal(HotFixCodeManager.Status.code_load_failed, HotFixCodeManager.GetStatus());

        File.WriteAllText(Path.Combine(_f.BuiltInDir, "hotfix_code"), "PK but not a zip");
        Assert.False(LoadCode(null));

        Assert.Empty(_log.Entries);
        Assert.Null(HotFixCodeManager.GetBundle());
    }

    [Fact]
    public void Metadata_images_without_a_handler_must_be_present_but_go_to_nobody()
    {
        // No handler is set here, so the image is merely looked up. The next test shows that its
        // absence still fails the load.
        _f.WriteBundle(HotFixFixture.Record([], ["meta.dll"]), ("meta.dll.bytes", [1, 2, 3]));
        Assert.True(LoadCode(null, loadAotMeta: true));
    }

    [Fact]
    public void A_missing_metadata_image_fails_the_load()
    {
        _f.WriteBundle(HotFixFixture.Record([], ["meta.dll"]));

        Assert.False(LoadCode(null, loadAotMeta: true));

        Assert.Equal([("aot dll asset is null: meta.dll", LogType.Error)], _log.Entries);
    }

    [Fact]
    public void Metadata_images_are_not_needed_unless_asked_for()
    {
        _f.WriteBundle(HotFixFixture.Record([], ["meta.dll"]));
        // The same bundle fails when metadata is asked for; the flag alone makes the difference.
        Assert.True(LoadCode(null, loadAotMeta: false));
    }

    [Fact]
    public void The_handler_gets_each_image_in_the_record_order()
    {
        var got = new List<byte[]>();
        HotFixCodeManager.loadMetadataForAOTAssemblyHandler = bytes =>
        {
            got.Add(bytes);
            return true;
        };
        // The assets are written as a, b but the record says b, a, so the expected bytes are 2 and
        // then 1.
        _f.WriteBundle(HotFixFixture.Record([], ["b.dll", "a.dll"]), ("a.dll.bytes", [1]), ("b.dll.bytes", [2]));

        Assert.True(LoadCode(null, loadAotMeta: true));

        Assert.Equal([[2], [1]], got);
    }

    [Fact]
    public void A_refused_image_fails_and_a_repeated_load_starts_again_from_the_first_module()
    {
        var m = NewModuleNames(1);
        var refuse = true;
        var calls = 0;
        HotFixCodeManager.loadMetadataForAOTAssemblyHandler = _ =>
        {
            calls++;
            return !refuse;
        };
        _f.WriteBundle(HotFixFixture.Record([m[0]], ["meta.dll"]), Asset(m[0]), ("meta.dll.bytes", [7]));

        Assert.False(LoadCode(null, loadAotMeta: true));
        // The two blanks are part of the logged text.
        Assert.Contains(("LoadMetadataForAOTAssembly  failed: meta.dll", LogType.Error), _log.Entries);
        refuse = false;
        Assert.True(LoadCode(null, loadAotMeta: true));

        // One call for the refused image and one for the repeat: the second load offers the same
        // image again instead of resuming after it.
        Assert.Equal(2, calls);
        Assert.Equal(HotFixCodeManager.Status.code_loaded, HotFixCodeManager.GetStatus());
    }

    [Fact]
    public void A_handler_that_raises_is_an_exception_entry_and_a_failure()
    {
        HotFixCodeManager.loadMetadataForAOTAssemblyHandler = _ => throw new InvalidOperationException("no room");
        _f.WriteBundle(HotFixFixture.Record([], ["meta.dll"]), ("meta.dll.bytes", [7]));

        Assert.False(LoadCode(null, loadAotMeta: true));

        // The entry consists of the exception type and message, with no stack trace.
        Assert.Equal([("System.InvalidOperationException: no room", LogType.Exception)], _log.Entries);
    }

    /// <summary>
    /// Each callback adds a different amount, 1, 10 or 100, so the total tells which ones ran. A
    /// total of 1 means that the first was called once and the ignored loads never reported.
    /// </summary>
    [Fact]
    public void After_a_successful_load_or_while_loading_further_loads_are_ignored()
    {
        _f.WriteBundle(HotFixFixture.Record([]));
        var calls = 0;

        HotFixCodeManager.LoadCode(null, false, _ => calls++);
        Assert.Equal(HotFixCodeManager.Status.code_loading, HotFixCodeManager.GetStatus());
        HotFixCodeManager.LoadCode(null, false, _ => calls += 10);
        _f.Engine.RunUntil(() => calls > 0);
        HotFixCodeManager.LoadCode(null, false, _ => calls += 100);
        _f.Engine.RunFrames(3);

        Assert.Equal(1, calls);
    }

    [Fact]
    public void With_the_bundle_loaded_the_code_load_calls_back_within_the_call()
    {
        _f.WriteBundle(HotFixFixture.Record([]));
        bool? loaded = null;
        HotFixCodeManager.LoadBundle(ok => loaded = ok);
        _f.Engine.RunUntil(() => loaded != null);
        bool? result = null;

        // No frame runs after this call, so the callback must come from within it. Callers have to
        // be ready for that when the bundle is already open.
        HotFixCodeManager.LoadCode(null, false, ok => result = ok);

        Assert.True(result);
    }

    [Fact]
    public void A_loaded_bundle_is_reused_until_it_is_unloaded()
    {
        _f.WriteBundle(HotFixFixture.Record([]), ("note.txt", "kept"u8.ToArray()));
        bool? first = null;
        HotFixCodeManager.LoadBundle(ok => first = ok);
        _f.Engine.RunUntil(() => first != null);
        var bundle = HotFixCodeManager.GetBundle();
        // Loaded before the bundle is closed, to show further down that an asset outlives its
        // bundle.
        var note = bundle!.LoadAsset("note.txt");
        var second = false;

        HotFixCodeManager.LoadBundle(ok => second = ok);
        Assert.True(second);
        Assert.Same(bundle, HotFixCodeManager.GetBundle());

        HotFixCodeManager.UnloadBundle();
        // A second unload with nothing open must do no harm.
        HotFixCodeManager.UnloadBundle();
        Assert.Null(HotFixCodeManager.GetBundle());
        Assert.False(bundle.IsLoaded);
        Assert.Equal("kept", note!.Text);
        // Opening and closing the bundle leaves the status alone, so a code load is still possible
        // afterwards.
        Assert.Equal(HotFixCodeManager.Status.inited, HotFixCodeManager.GetStatus());
    }

    [Fact]
    public void The_record_reader_never_raises_whatever_the_bundle_holds()
    {
        // Feeds 2000 random texts to the reader as config.txt. The result is ignored, since the
        // rule under test is just that no exception escapes; the bundle is built in memory and
        // needs no files.
        Gen.String.Sample(text =>
        {
            var bundle = ContentBundle.LoadFromBytes(ContentBundleWriter.ToBytes(
                [new("config.txt", System.Text.Encoding.UTF8.GetBytes(text))]))!;
            _ = HotFixCodeManager.LoadVersionInfoConfigFromBundle(bundle);
        }, iter: 2000);
    }
}

/// <summary>
/// Uses an engine whose settings say that it runs in the editor, where the code load skips the
/// bundle.
/// </summary>
public sealed class CodeLoadingInTheEditorTests : IDisposable
{
    private readonly HotFixFixture _f = new(settings => settings with { IsEditor = true });

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Inside_the_editor_the_code_load_succeeds_at_once_and_leaves_the_bundle_alone()
    {
        _f.WriteBuiltInRecord(1, 1);
        _f.Init();
        bool? result = null;

        // No bundle has been written and metadata is asked for as well, so success within the call
        // shows that nothing was opened or looked up.
        HotFixCodeManager.LoadCode(null, true, ok => result = ok);

        Assert.True(result);
        Assert.Equal(HotFixCodeManager.Status.code_loaded, HotFixCodeManager.GetStatus());
        Assert.Null(HotFixCodeManager.GetBundle());
    }
}
