/*
 * Boots a ReportingBoot component against built-in bundles written for each test, then compares
 * its reports, the log and the state of HotFixCodeManager. BootFixture supplies the engine, the
 * switch record and the built-in record. A test writes a bundle, and Boot then runs frames until a
 * report arrives. In a report the first value says whether the hot update road was taken and the
 * second whether it succeeded. The modules are compiled on the spot, and their entry decides when
 * and with what the boot completes. The last class covers the road with hot update switched off.
 */
using Engine.Diagnostics;
using Engine.Scenes;
using first_scene_common.framework_hotfix;
using FirstScene.Tests.hotfix;
using Xunit;

namespace FirstScene.Tests.boot;

/// <summary>
/// xUnit creates a new instance for each test case, so every theory row also gets its own engine,
/// folders and log.
/// </summary>
public sealed class BootSequenceTests : IDisposable
{
    private readonly BootFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_main_road_loads_the_named_modules_and_hands_over_the_loaded_bundle()
    {
        // The entry completes only if the bundle it was handed still yields an asset. With an
        // unloaded bundle no success report would come.
        var logic = BootFixture.NewLogic("if (bundle.LoadAsset(\"config.txt\") != null) done(true);");
        _f.WriteBundle(BootFixture.LoadDllConfig(logic.DllName), logic);

        var boot = _f.Boot();

        Assert.Equal([(true, true)], boot.Reports);
        // The whole log is compared, so an extra, missing or reordered entry fails the test.
        Assert.Equal(
        [
            "test HotFixCodeManager.init LocalNetwork",
            "HotFixCodeManager inited(1 | 1) and start LoadBundle",
            "test HotFixCodeManager.LoadCode",
            "test HotFixCodeManager.LoadBundle",
            "load code success 1",
            "load code bundle success 2",
        ], _f.Messages);
        Assert.Equal(HotFixCodeManager.Status.code_loaded, HotFixCodeManager.GetStatus());
        // The manager holds no bundle once the completion has run; the next test shows that it
        // still holds one while the completion is pending.
        Assert.Null(HotFixCodeManager.GetBundle());
    }

    [Fact]
    public void The_boot_waits_for_the_completion_and_reports_its_result_once()
    {
        // With an empty body the entry only stores the completion and returns, which leaves the
        // boot pending until the test calls it.
        var logic = BootFixture.NewLogic(body: "");
        _f.WriteBundle(BootFixture.LoadDllConfig(logic.DllName), logic);
        // Boot would wait for a report that cannot come here, so the wait is for a log entry
        // instead. The extra frames then show that time alone brings no report.
        var boot = _f.BootUntil("load code success 1");
        _f.HotFix.Engine.RunFrames(3);
        Assert.Empty(boot.Reports);
        Assert.NotNull(HotFixCodeManager.GetBundle());

        var done = BootFixture.DoneOf(logic.DllName)!;
        done(false);
        done(true);

        Assert.Equal([(true, false)], boot.Reports);
        // Each call of the completion writes this entry, so two calls give two entries, yet only
        // the first call, with false, reached the reports.
        Assert.Equal(2, _f.Messages.Count(m => m == "load code bundle success 2"));
        Assert.Null(HotFixCodeManager.GetBundle());
    }

    [Theory]
    [InlineData("{0}")]
    [InlineData("{0}.dll.dll")]
    public void The_entry_module_is_the_last_name_without_any_dll(string pattern)
    {
        // For a module Logic1a2b3c4d the rows name it "Logic1a2b3c4d" and "Logic1a2b3c4d.dll.dll",
        // while the compiled module is called Logic1a2b3c4d in both. The entry is found only if no
        // ".dll" and a repeated one are both handled.
        var logic = BootFixture.NewLogic();
        // If the boot picked this module, its exception would turn the report into (true, false).
        var helper = BootFixture.NewLogic(body: "throw new System.Exception(\"the wrong module\");");
        var last = string.Format(pattern, logic.DllName[..^4]);
        _f.WriteBundle(BootFixture.LoadDllConfig(helper.DllName, last), helper, (last, logic.Image));

        var boot = _f.Boot();

        Assert.Equal([(true, true)], boot.Reports);
    }

    [Fact]
    public void Only_the_named_modules_are_loaded_and_in_the_record_order()
    {
        var first = BootFixture.NewLogic();
        var skipped = BootFixture.NewLogic();
        var entry = BootFixture.NewLogic();
        // The config names the entry ahead of the first module and again at the end, while the
        // record has the order first, skipped, entry. Loading in config order would therefore put
        // the entry before the first module and fail the check below.
        _f.WriteBundle(BootFixture.LoadDllConfig(entry.DllName, first.DllName, entry.DllName), first, skipped, entry);

        _f.Boot();

        var order = Engine.Modules.ModuleLoader.InLoadOrder().Select(a => a.GetName().Name + ".dll").ToList();
        // IndexOf gives -1 for an absent module, which would pass the comparison by itself, hence
        // the separate check for >= 0.
        Assert.True(order.IndexOf(first.DllName) >= 0 && order.IndexOf(first.DllName) < order.IndexOf(entry.DllName));
        Assert.DoesNotContain(skipped.DllName, order);
    }

    [Fact]
    public void A_failed_code_load_still_calls_the_entry_while_the_bundle_is_loaded()
    {
        var entry = BootFixture.NewLogic();
        var missing = BootFixture.NewLogic();
        // The record lists both modules but the bundle has bytes only for the entry.
        // BootFixture.WriteBundle cannot build this, as it adds an image for each listed module.
        _f.HotFix.WriteBundle(HotFixFixture.Record([entry.DllName, missing.DllName]),
            (entry.DllName + ".bytes", entry.Image),
            ("load_dll_config.txt", System.Text.Encoding.UTF8.GetBytes(BootFixture.LoadDllConfig(missing.DllName, entry.DllName))));

        var boot = _f.Boot();

        Assert.Contains("load dll asset failed: " + missing.DllName, _f.Messages);
        Assert.Contains("load code success 1", _f.Messages);
        Assert.Equal([(true, true)], boot.Reports);
        // The boot went on and succeeded, so the failed module shows in the status and the error
        // entry, not in the report.
        Assert.Equal(HotFixCodeManager.Status.code_load_failed, HotFixCodeManager.GetStatus());
    }

    /// <summary>
    /// The last value counts the logged exceptions. Truncated or wrongly shaped JSON raises, giving
    /// 1; the text "null" parses to no object, and the last three rows parse but lack a module
    /// list, a module name or a class name, giving 0.
    /// </summary>
    [Theory]
    [InlineData("null", "DeserializeObject load_dll_config.txt failed: null", 0)]
    [InlineData("{\"downloadLogicDllNames\":", "DeserializeObject load_dll_config.txt failed: {\"downloadLogicDllNames\":", 1)]
    [InlineData("[\"Logic.dll\"]", "DeserializeObject load_dll_config.txt failed: [\"Logic.dll\"]", 1)]
    [InlineData("{}", "load_dll_config.txt names no download logic entry: {}", 0)]
    [InlineData("{\"downloadLogicDllNames\":[],\"downloadLogicClassName\":\"A\",\"downloadLogicMethodName\":\"B\"}",
        "load_dll_config.txt names no download logic entry: {\"downloadLogicDllNames\":[],\"downloadLogicClassName\":\"A\",\"downloadLogicMethodName\":\"B\"}", 0)]
    [InlineData("{\"downloadLogicDllNames\":[\"A.dll\"],\"downloadLogicMethodName\":\"B\"}",
        "load_dll_config.txt names no download logic entry: {\"downloadLogicDllNames\":[\"A.dll\"],\"downloadLogicMethodName\":\"B\"}", 0)]
    public void An_unusable_load_dll_config_ends_the_boot_with_the_bundle_still_loaded(string text, string error, int exceptions)
    {
        _f.WriteBundle(text);

        var boot = _f.Boot();

        Assert.Equal([(true, false)], boot.Reports);
        Assert.Equal((error, LogType.Error), _f.Log.Entries[^1]);
        Assert.Equal(exceptions, _f.Count(LogType.Exception));
        Assert.Equal(HotFixCodeManager.Status.inited, HotFixCodeManager.GetStatus());
        Assert.NotNull(HotFixCodeManager.GetBundle());
    }

    [Fact]
    public void A_missing_load_dll_config_ends_the_boot()
    {
        _f.WriteBundle(null);

        var boot = _f.Boot();

        Assert.Equal([(true, false)], boot.Reports);
        Assert.Equal(("load load_dll_config.txt failed", LogType.Error), _f.Log.Entries[^1]);
    }

    [Fact]
    public void A_bundle_that_cannot_be_loaded_ends_the_boot()
    {
        // The file exists but its content is no bundle, so the boot fails on loading it, before
        // any config is read.
        File.WriteAllText(Path.Combine(_f.HotFix.BuiltInDir, "hotfix_code"), "not a bundle");

        var boot = _f.Boot();

        Assert.Equal([(true, false)], boot.Reports);
        Assert.Equal(("load code bundle failed", LogType.Error), _f.Log.Entries[^1]);
        Assert.Equal(HotFixCodeManager.Status.inited, HotFixCodeManager.GetStatus());
    }

    [Fact]
    public void A_bundle_gone_when_the_code_load_reports_ends_the_boot()
    {
        var logic = BootFixture.NewLogic();
        _f.WriteBundle(BootFixture.LoadDllConfig(logic.DllName), logic);
        // The runtime raises this event while the module is being loaded, so the bundle disappears
        // after its code is in and before the boot hears of it. The name check matters because
        // other assemblies loaded in the process raise the event too.
        AssemblyLoadEventHandler unload = (_, e) =>
        {
            if (e.LoadedAssembly.GetName().Name + ".dll" == logic.DllName)
                HotFixCodeManager.GetBundle()?.Unload();
        };
        AppDomain.CurrentDomain.AssemblyLoad += unload;
        try
        {
            var boot = _f.Boot();

            Assert.Equal([(true, false)], boot.Reports);
            Assert.Equal(("load code failed", LogType.Error), _f.Log.Entries[^1]);
            // The code itself did load; the boot fails only because the bundle is gone.
            Assert.Equal(HotFixCodeManager.Status.code_loaded, HotFixCodeManager.GetStatus());
        }
        finally
        {
            // The event belongs to the whole process, so a handler left behind would outlive this
            // test.
            AppDomain.CurrentDomain.AssemblyLoad -= unload;
        }
    }

    [Theory]
    [InlineData("Logic.Missing", "Run")]
    [InlineData("Logic.Entry", "Missing")]
    public void An_entry_that_cannot_be_found_ends_the_boot(string className, string method)
    {
        var logic = BootFixture.NewLogic();
        // The JSON is put together by hand because BootFixture.LoadDllConfig has fixed class and
        // method names.
        _f.WriteBundle("{\"downloadLogicDllNames\":[\"" + logic.DllName + "\"],\"downloadLogicClassName\":\"" + className
            + "\",\"downloadLogicMethodName\":\"" + method + "\"}", logic);

        var boot = _f.Boot();

        Assert.Equal([(true, false)], boot.Reports);
        Assert.Equal(("Call " + className + "." + method + " failed", LogType.Error), _f.Log.Entries[^1]);
    }

    [Fact]
    public void An_entry_that_raises_ends_the_boot_once_and_a_late_completion_reports_nothing()
    {
        var logic = BootFixture.NewLogic("throw new System.InvalidOperationException(\"entry broke\");");
        _f.WriteBundle(BootFixture.LoadDllConfig(logic.DllName), logic);

        var boot = _f.Boot();
        // The module stores the completion before its body throws, so it can still be called after
        // the boot has reported the failure.
        BootFixture.DoneOf(logic.DllName)!(true);

        Assert.Equal([(true, false)], boot.Reports);
        Assert.Contains(("System.InvalidOperationException: entry broke", LogType.Exception), _f.Log.Entries);
        Assert.Contains(("Call Logic.Entry.Run failed", LogType.Error), _f.Log.Entries);
    }

    [Fact]
    public void Without_a_built_in_record_the_boot_falls_back_even_beside_a_downloaded_bundle()
    {
        // The fixture wrote this record. Without it even a cached bundle of version 9 must not be
        // used, and the cached file must stay where it is.
        File.Delete(Path.Combine(_f.HotFix.BuiltInDir, "config.txt"));
        var cached = _f.HotFix.WriteCachedBundle(9, 9);

        var boot = _f.Boot();

        Assert.Equal([(false, false)], boot.Reports);
        Assert.Equal(("HotFixCodeManager init failed", LogType.Info), _f.Log.Entries[^1]);
        Assert.Equal([cached], _f.HotFix.CachedFiles());
    }
}

/// <summary>
/// With the switch off the boot reports (false, true): no hot update logic, but success.
/// </summary>
public sealed class BootWithHotUpdateOffTests : IDisposable
{
    private readonly BootFixture _f = new(hotFix: false);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void With_hot_update_off_the_report_comes_inside_the_start_and_the_manager_is_untouched()
    {
        var boot = new SceneObject("first scene").AddComponent<ReportingBoot>();

        // Exactly one frame is run, instead of waiting as Boot does, so a report that came any
        // later would fail the test.
        _f.HotFix.Engine.RunFrames(1);

        Assert.Equal([(false, true)], boot.Reports);
        Assert.Equal(["test HotFixCodeManager.init LocalNetwork"], _f.Messages);
        Assert.Equal(HotFixCodeManager.Status.none, HotFixCodeManager.GetStatus());
    }

    [Theory]
    [InlineData("null")]
    [InlineData("{\"isEnableHotFix\":")]
    public void An_unreadable_switch_record_is_written_and_leaves_hot_update_off(string record)
    {
        File.WriteAllText(Path.Combine(_f.HotFix.Engine.Settings.ResourcesPath, "switch_config.json"), record);
        // The reset follows the rewrite, so no switch value taken from the fixture's record can
        // stand in for the new text.
        SwitchConfig.Reset();
        var boot = new SceneObject("first scene").AddComponent<ReportingBoot>();

        _f.HotFix.Engine.RunFrames(1);

        Assert.Equal([(false, true)], boot.Reports);
        // Here the text "null" is logged as an exception just like broken JSON, unlike in
        // load_dll_config.txt.
        Assert.Equal(1, _f.Count(LogType.Exception));
    }
}
