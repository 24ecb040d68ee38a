/*
 * Follows one code update from the served list to the loaded module: the built-in bundle is
 * loaded, a newer one is downloaded beside it, and the switch is checked first within the process
 * and then after an imitated restart. LoadBundle runs engine frames until the manager calls back,
 * and BundleVersion tells which bundle is in memory.
 */
using Engine.Modules;
using first_scene_common.framework_hotfix;
using Tests.Shared;
using Xunit;

namespace FirstScene.Tests.hotfix;

public sealed class CodeUpdateRoadTests : IDisposable
{
    private readonly CodeUpdateFixture _f = new();

    public void Dispose() => _f.Dispose();

    private bool LoadBundle()
    {
        bool? loaded = null;
        HotFixCodeManager.LoadBundle(ok => loaded = ok);
        _f.Hot.Engine.RunUntil(() => loaded != null);
        return loaded!.Value;
    }

    /// <summary>
    /// Reads the record inside the loaded bundle, which says 1 for the built-in one, not the 5 of
    /// the separate built-in record. A bundle must be loaded.
    /// </summary>
    private static int BundleVersion() => HotFixCodeManager.LoadVersionInfoConfigFromBundle(HotFixCodeManager.GetBundle()!)!.version;

    [Fact]
    public void A_downloaded_bundle_is_loaded_next_and_chosen_by_the_next_start()
    {
        // A fresh name per run means that the final search can match just this module.
        var module = "Update" + Guid.NewGuid().ToString("N")[..8];
        var image = ModuleCompiler.Compile(module, "public static class Marker { public static int Value = 9; }");
        _f.Hot.WriteBundle(HotFixFixture.Record([]));
        var name = _f.ServeBundle(9, 900, assets: (module + ".dll.bytes", image));
        _f.ServeVersionList(name + " true");

        _f.Init();
        Assert.True(LoadBundle());
        var builtIn = HotFixCodeManager.GetBundle();
        Assert.Equal(1, BundleVersion());
        Assert.Equal((Engine.Web.WebResult.Success, true), _f.Check());
        Assert.Equal(DownloadError.None, _f.Download());

        // The download leaves the loaded bundle in place; unloading it lets the next load pick
        // version 9.
        Assert.Same(builtIn, HotFixCodeManager.GetBundle());
        HotFixCodeManager.UnloadBundle();
        Assert.True(LoadBundle());
        Assert.Equal(9, BundleVersion());

        HotFixCodeManager.UnloadBundle();
        HotFixCodeManager.ResetForTests();
        _f.Hot.Init();
        Assert.True(HotFixCodeManager.isUsingExternal);
        Assert.Equal(9, HotFixCodeManager.GetLatestVersion());
        bool? loaded = null;
        HotFixCodeManager.LoadCode(null, false, ok => loaded = ok);
        _f.Hot.Engine.RunUntil(() => loaded != null);
        Assert.True(loaded);
        Assert.Contains(ModuleLoader.InLoadOrder(), a => a.GetName().Name == module);
    }
}
