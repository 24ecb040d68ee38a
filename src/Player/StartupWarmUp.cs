using Engine.Content;
using Engine.Modules;
using Engine.Threading;
using first_scene_common.framework_hotfix;
using Newtonsoft.Json;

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
        _ = JsonConvert.DeserializeObject<SwitchConfigInfo>("{\"isEnableHotFix\":true}");
        _ = JsonConvert.DeserializeObject<HotFixCodeInfo>("{\"version\":1,\"hotfixDllNames\":[\"a.dll\"]}");
        _ = JsonConvert.DeserializeObject<BaseFirstScene.LoadDllConfig>("{\"downloadLogicDllNames\":[\"a.dll\"]}");
        var bundle = ContentBundle.LoadFromBytes(ContentBundleWriter.ToBytes([new("a", [1])]));
        _ = MD5Hash.GetMD5Hash(bundle?.LoadAsset("a")?.Bytes ?? []);
        _ = ModuleLoader.InLoadOrder();
    }
}
