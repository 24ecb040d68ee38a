using Engine.Platform;
using first_scene_common.framework_hotfix;

namespace GameMain;

/// <summary>Says which code bundle the running game came up with.</summary>
public static class CodeBundleText
{
    public static string Describe()
    {
        if (HotFixCodeManager.GetStatus() == HotFixCodeManager.Status.none)
            return "hot update off, no code bundle";
        // The manager's record follows the server's choice even when its download fails, so the bundle that runs
        // is read from the loaded bundle itself.
        if (HotFixCodeManager.GetBundle() is not { } bundle || HotFixCodeManager.LoadVersionInfoConfigFromBundle(bundle) is not { } running)
        {
            return HotFixCodeManager.latestVersionInfo == null
                ? "no readable code bundle record"
                : "code bundle version " + HotFixCodeManager.GetLatestVersion() + (HotFixCodeManager.isUsingExternal ? " (downloaded)" : " (built-in)");
        }
        if (HotFixCodeManager.GetStatus() == HotFixCodeManager.Status.bundle_downladed && running.version != HotFixCodeManager.GetLatestVersion())
            return "code bundle version " + running.version + ", version " + HotFixCodeManager.GetLatestVersion() + " runs at the next start";
        return "code bundle version " + running.version + (IsBuiltIn(running) ? " (built-in)" : " (downloaded)");
    }

    /// <summary>The built-in bundle is the one its record beside it in the built-in data describes.</summary>
    private static bool IsBuiltIn(HotFixCodeInfo running) =>
        CommonUtil.ObjectFromJsonFile<HotFixCodeInfo>(Path.Combine(AppFacts.BuiltInDataPath, "hotfix_code", "config.txt")) is { } builtIn
        && builtIn.version == running.version && builtIn.build_timestamp == running.build_timestamp;
}
