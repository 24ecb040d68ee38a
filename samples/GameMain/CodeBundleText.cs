using first_scene_common.framework_hotfix;

namespace GameMain;

/// <summary>Says which code bundle the running game came up with.</summary>
public static class CodeBundleText
{
    public static string Describe()
    {
        if (HotFixCodeManager.GetStatus() == HotFixCodeManager.Status.none)
            return "hot update off, no code bundle";
        if (HotFixCodeManager.latestVersionInfo == null)
            return "no readable code bundle record";
        return "code bundle version " + HotFixCodeManager.GetLatestVersion()
            + (HotFixCodeManager.isUsingExternal ? " (downloaded)" : " (built-in)");
    }
}
