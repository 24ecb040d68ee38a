using System.Globalization;
using Engine.Catalog;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Web;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace first_scene_common.framework_hotfix;

/// <summary>Brings the engine's content catalog to the content version that the server offers for the running application.</summary>
public static partial class HotFixAddressableManager
{
    /// <summary>Status of the manager; the numbers are part of the interface with the loaded code.</summary>
    public enum Status
    {
        none = 0,
        initing = 1,
        init_failed = 2,
        inited = 3,
        version_checking = 4,
        version_check_failed = 5,
        version_checked = 6,
        catalog_downloading = 7,
        catalog_download_failed = 8,
        catalog_downloaded = 9,
        catalog_updating = 10,
        catalog_update_failed = 11,
        catalog_updated = 12,
        downloading = 13,
        download_failed = 14,
        downloaded = 15,
    }

    /// <summary>The fields of a content version name.</summary>
    private sealed class VersionInfo
    {
        public int version;
        public int minAppVersion;
        public long timestamp;
        public int size;
        public string? md5;
    }

    public delegate void CheckCallbackHandler(WebResult status);

    public delegate void UpdateCallbackHandler(bool result);

    public delegate void InitCallbackHandler(bool result);

    public delegate void DownloadCallbackHandler(bool result);

    private static Status status;
    public static string hotfix_dir_name = "addressable";
    public static string local_bundle_config_name = "local_bundle_config.txt";
    private static string? latestHotFixAddressVersionInfo;
    private static string? latestCatalogFileName;
    private static VersionInfo? latestVersionInfo;
    private static string? host;
    private static int appVersion;
    private static CheckCallbackHandler? checkCallback;
    private static UpdateCallbackHandler? updateCallback;
    private static List<object>? keys;
    private static long needDownloadSize;
    private static DownloadStatus downloadStatus;
    private static float percentComplete;
    private static HashSet<string>? localBundleSet;

    private static bool HasHost => !string.IsNullOrEmpty(host);

    /// <summary>The folder "addressable" of the persistent-data directory, which holds the catalog copy.</summary>
    private static string PersistentDir => AppFacts.PersistentDataPath + "/" + hotfix_dir_name;

    /// <summary>Takes effect once per process: stores the server root, sets the location hook and reads the built-in bundle list.</summary>
    public static void init(string? host, int appVersion, InitCallbackHandler? callback)
    {
        if (status is not (Status.none or Status.init_failed))
        {
            callback?.Invoke(false);
            return;
        }
        status = Status.initing;
        HotFixAddressableManager.host = host;
        HotFixAddressableManager.appVersion = appVersion;
        localBundleSet = null;
        if (!HasHost)
        {
            status = Status.inited;
            ContentCatalogs.InternalIdTransform = null;
            callback?.Invoke(true);
            return;
        }
        ContentCatalogs.InternalIdTransform = InternalIdTransformFunc;
        WebLoadManager.Load(AppFacts.BuiltInDataPath + "/" + hotfix_dir_name + "/" + local_bundle_config_name, loader =>
        {
            var text = loader.Text;
            if (text.Length > 0)
                localBundleSet = ReadNameSet(text);
            status = Status.inited;
            callback?.Invoke(true);
        });
    }

    public static Status GetStatus() => status;

    public static int GetLatestVersion() => latestVersionInfo?.version ?? 0;

    /// <summary>Reads the server's content version list and chooses the first line that fits this application.</summary>
    public static void CheckLatestVersion(CheckCallbackHandler? callback)
    {
        if (status is not (Status.inited or Status.version_check_failed))
        {
            callback?.Invoke(WebResult.DataProcessingError);
            return;
        }
        status = Status.version_checking;
        if (!HasHost)
        {
            status = Status.version_check_failed;
            callback?.Invoke(WebResult.DataProcessingError);
            return;
        }
        checkCallback = callback;
        WebRequestManager.Request(
            GetHostUrl() + "/version.txt?a=" + AppFacts.RandomRange(0, int.MaxValue).ToString(CultureInfo.InvariantCulture),
            ServerListText.MaxBytes, CheckCallback);
    }

    public static string ToInfoString() =>
        "status: " + status + "\n"
        + "host: " + host + "\n"
        + "appVersion: " + appVersion.ToString(CultureInfo.InvariantCulture) + "\n"
        + "latestHotFixAddressFileName: " + latestHotFixAddressVersionInfo + "\n";

    private static string GetHostUrl() => host + "/" + hotfix_dir_name;

    private static bool ParseVersionInfoByFilePath(string filePath, ref VersionInfo info)
    {
        int version = 0, minAppVersion = 0, size = 0;
        long timestamp = 0;
        string? md5 = null;
        if (!HotFixCodeManager.ParseVersionInfoByFilePath(filePath, ref version, ref minAppVersion, ref timestamp, ref size, ref md5))
            return false;
        info.version = version;
        info.minAppVersion = minAppVersion;
        info.timestamp = timestamp;
        info.size = size;
        info.md5 = md5;
        return true;
    }

    private static void CheckCallback(WebGet request)
    {
        var callback = checkCallback;
        checkCallback = null;
        var result = ServerListText.Apply(request, () => ChooseLine(request));
        if (result != WebResult.Success)
            status = Status.version_check_failed;
        callback?.Invoke(result);
    }

    /// <summary>Chooses the first line of the list that fits; without one the check has failed and the last choice stays.</summary>
    private static void ChooseLine(WebGet request)
    {
        ServerListText.WarnWithoutVersionLine(request, IsVersionLine);
        status = Status.version_check_failed;
        var told = false;
        foreach (var pieces in ServerListText.Lines(request.Bytes))
        {
            var info = new VersionInfo();
            if (pieces.Length < 3 || !ServerListText.TryReadFlag(pieces[2], out var enabled)
                || (!enabled && !WhiteListDeviceManager.isWhiteListDevice())
                || !ParseVersionInfoByFilePath(pieces[0], ref info)
                || !ServerListText.FitsApplication(info.version, info.minAppVersion, appVersion, ref told)
                || !ServerListText.IsPlainFileName(pieces[1]))
                continue;
            status = Status.version_checked;
            latestCatalogFileName = pieces[1];
            latestHotFixAddressVersionInfo = pieces[0];
            latestVersionInfo = info;
            return;
        }
    }

    private static bool IsVersionLine(string[] pieces)
    {
        var info = new VersionInfo();
        return pieces.Length >= 3 && ServerListText.TryReadFlag(pieces[2], out _) && ParseVersionInfoByFilePath(pieces[0], ref info);
    }

    /// <summary>A JSON array of texts as a set; none for the JSON null, any other shape or text the reader rejects.</summary>
    private static HashSet<string>? ReadNameSet(string text)
    {
        try
        {
            // Read as tokens, not texts: the reader would turn numbers into texts and take them for names.
            var items = JsonText.Read<List<JToken?>>(text);
            return items != null && items.All(t => t is { Type: JTokenType.String })
                ? [.. items.Select(t => (string)t!)]
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Back to the state of a fresh process.</summary>
    internal static void ResetForTests()
    {
        status = Status.none;
        hotfix_dir_name = "addressable";
        local_bundle_config_name = "local_bundle_config.txt";
        latestHotFixAddressVersionInfo = null;
        latestCatalogFileName = null;
        latestVersionInfo = null;
        host = null;
        appVersion = 0;
        checkCallback = null;
        updateCallback = null;
        keys = null;
        needDownloadSize = 0;
        downloadStatus = default;
        percentComplete = 0;
        localBundleSet = null;
    }
}
