using Engine.Diagnostics;

namespace first_scene_common.framework_hotfix;

/// <summary>Reads the packaged configuration records at start-up and logs what a person running the build wants to see.</summary>
public static class StartupFacts
{
    /// <summary>
    /// Reads the four packaged records and logs the application name, the web server, the build version and
    /// the hot-update switch; a broken record is logged, not thrown.
    /// </summary>
    public static void LogConfiguration()
    {
        try
        {
            Log.Info("app name: " + AppManager.GetAppInfo()?.GetAppName());
            Log.Info("web server: " + AppManager.GetWebServerHost(null));
            Log.Info("build version: " + VersionEx.version + " (" + VersionEx.compile_type + ", build " + VersionEx.build_number + ")");
            Log.Info("hot update: " + (SwitchConfig.isEnableHotFix ? "on" : "off"));
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
