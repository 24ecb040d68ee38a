using System.Collections;
using System.Globalization;

namespace first_scene_common.framework_hotfix;

/// <summary>Application identity and web server host, read once from the packaged resources.</summary>
public static class AppManager
{
    private static AppInfo? appInfo;
    private static Hashtable? webServerInfos;

    /// <summary>The application identity; null when "app_info" holds the JSON null (then read again next time).</summary>
    public static AppInfo? GetAppInfo() => appInfo ??= PackagedRecord.ReadRequired<AppInfo>("app_info");

    /// <summary>Drops the application identity; the web server host, once read, stays.</summary>
    public static void Reset() => appInfo = null;

    /// <summary>The host under "url" of "webserver"; <paramref name="compileType"/> does not change it.</summary>
    public static string GetWebServerHost(string? compileType)
    {
        webServerInfos ??= PackagedRecord.ReadRequired<Hashtable>("webserver")
            ?? throw PackagedRecord.NullRecord("webserver");
        var url = webServerInfos["url"]
            ?? throw new InvalidOperationException("packaged resource \"webserver\" has no \"url\"");
        return Convert.ToString(url, CultureInfo.InvariantCulture)!;
    }

    internal static void ResetForTests()
    {
        appInfo = null;
        webServerInfos = null;
    }
}
