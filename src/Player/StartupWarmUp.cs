using System.Collections;
using Engine.Content;
using Engine.Modules;
using Engine.Threading;
using first_scene_common.framework_hotfix;

namespace Player;

/// <summary>
/// Runs the code paths the boot uses first (JSON records, content bundles, digests, the module list) once on a
/// background thread, so they are compiled while the main thread reads the command line and opens the window.
/// </summary>
internal static class StartupWarmUp
{
    public static void Begin() => ThreadStarter.Start("startup warm-up", Run, ThreadPriority.BelowNormal);

    private static void Run()
    {
        // Through the reader the records are read with, and with fields of each kind the packaged records hold.
        _ = JsonText.Read<AppInfo>("{\"app_name\":\"a\"}");
        _ = JsonText.Read<Hashtable>("{\"url\":\"a\"}");
        _ = JsonText.Read<VersionInfo>("{\"compile_type\":\"dev\",\"version\":\"1\",\"build_number\":1,\"timestamp\":1}");
        _ = JsonText.Read<SwitchConfigInfo>("{\"isEnableHotFix\":true,\"assetbundleMode\":\"addressable\"}");
        _ = JsonText.Read<HotFixCodeInfo>("{\"version\":1,\"hotfixDllNames\":[\"a.dll\"]}");
        _ = JsonText.Read<BaseFirstScene.LoadDllConfig>("{\"downloadLogicDllNames\":[\"a.dll\"]}");
        var bundle = ContentBundle.LoadFromBytes(ContentBundleWriter.ToBytes([new("a", [1])]));
        _ = MD5Hash.GetMD5Hash(bundle?.LoadAsset("a")?.Bytes ?? []);
        _ = ModuleLoader.InLoadOrder();
    }
}
