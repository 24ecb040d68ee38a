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
        // After a download the manager describes the new bundle; the one running is still the loaded one.
        if (HotFixCodeManager.GetStatus() == HotFixCodeManager.Status.bundle_downladed
            && HotFixCodeManager.GetBundle() is { } bundle
            && HotFixCodeManager.LoadVersionInfoConfigFromBundle(bundle) is { } running
            && running.version != HotFixCodeManager.GetLatestVersion())
            return "code bundle version " + running.version + ", version " + HotFixCodeManager.GetLatestVersion() + " runs at the next start";
        return "code bundle version " + HotFixCodeManager.GetLatestVersion()
            + (HotFixCodeManager.isUsingExternal ? " (downloaded)" : " (built-in)");
    }
}
