using System.Globalization;
using Engine.Content;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Web;
using Newtonsoft.Json;

namespace first_scene_common.framework_hotfix;

/// <summary>Owns the code bundle of the process: which one is to be loaded, its records and one status for every operation.</summary>
public static partial class HotFixCodeManager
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
        bundle_downloading = 7,
        bundle_download_failed = 8,
        bundle_downladed = 9,
        code_loading = 10,
        code_load_failed = 11,
        code_loaded = 12,
    }

    public delegate void InitCallbackHandler(bool result);

    public delegate void LoadCodeCallbackHandler(bool result);

    public delegate bool LoadMetadataForAOTAssemblyHandler(byte[] bytes);

    private const string hotfix_code_dir = "hotfix_code";
    private const string bundle_name = "hotfix_code";
    private const string config_file_name = "config.txt";
    private const string force_info_file_name = "force_info.txt";

    private static Status status;
    private static string? _externalDirPath;
    private static HotFixCodeInfo? localInfo;
    private static HotFixCodeInfo? externalInfo;
    private static string? externalBundlePath;
    private static bool useExternal;
    private static HotFixCodeInfo? latestInfo;
    private static string? latestHotFixCodeFileName;
    private static string? host;
    private static LoadCodeCallbackHandler? loadCodeCallback;
    public static LoadMetadataForAOTAssemblyHandler? loadMetadataForAOTAssemblyHandler;
    private static ContentBundle? codeBundle;

    /// <summary>The record of the bundle to run: a newer one found on the server, else the chosen one; may be none.</summary>
    public static HotFixCodeInfo? latestVersionInfo => latestInfo ?? (useExternal ? externalInfo : localInfo);

    public static bool isUsingExternal => useExternal;

    /// <summary>The cache folder of downloaded bundles, fixed when first asked for.</summary>
    private static string externalDirPath => _externalDirPath ??= CommonUtil.cachePath + "/" + hotfix_code_dir;

    public static Status GetStatus() => status;

    public static int GetLatestVersion() => latestVersionInfo?.version ?? 0;

    /// <summary>
    /// Chooses between the built-in bundle and the newest downloaded one, deleting the other files of the cache
    /// folder; calls back with true once the built-in record has been read. Takes effect once per process.
    /// </summary>
    public static void init(string? host, InitCallbackHandler? callback)
    {
        if (status != Status.none)
            return;
        status = Status.initing;
        HotFixCodeManager.host = host;
        var taken = ScanCacheFolder();
        WebLoadManager.Load(AppFacts.BuiltInDataPath + "/" + hotfix_code_dir + "/" + config_file_name,
            loader => OnBuiltInRecordRead(loader, taken, callback));
    }

    public static string ToInfoString()
    {
        var text = "status: " + status + "\n"
            + "host: " + host + "\n"
            + "latestHotFixCodeFileName: " + latestHotFixCodeFileName + "\n"
            + "externalBundlePath: " + externalBundlePath + "\n";
        if (externalInfo != null)
            text += "externalInfo:\n" + externalInfo + "\n";
        if (localInfo != null)
            text += "localInfo:\n" + localInfo + "\n";
        return text + "useExternal:" + (useExternal ? "True" : "False") + "\n";
    }

    /// <summary>
    /// Reads the five fields of the version name that ends <paramref name="filePath"/>; false leaves the outputs alone.
    /// Shared with the content catalog manager, whose content versions are version names too.
    /// </summary>
    internal static bool ParseVersionInfoByFilePath(string filePath, ref int version, ref int minAppVersion,
        ref long timestamp, ref int size, ref string? md5)
    {
        var pieces = filePath[(filePath.LastIndexOf('/') + 1)..].Split('_');
        if (pieces.Length < 5
            || !int.TryParse(pieces[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)
            || !int.TryParse(pieces[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var min)
            || !long.TryParse(pieces[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var stamp)
            || !int.TryParse(pieces[3], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var bytes))
            return false;
        version = v;
        minAppVersion = min;
        timestamp = stamp;
        size = bytes;
        md5 = pieces[4];
        return true;
    }

    /// <summary>A bundle record from JSON text; none for JSON null, another shape or text the reader rejects.</summary>
    private static HotFixCodeInfo? ReadRecord(string text)
    {
        try
        {
            return JsonText.Read<HotFixCodeInfo>(text);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private readonly record struct CachedBundle(string? Path, HotFixCodeInfo? Info, bool Forced);

    /// <summary>Picks the bundle to keep from the top level of the cache folder and deletes every other file but the marker.</summary>
    private static CachedBundle ScanCacheFolder()
    {
        var files = CacheFolder.Files(externalDirPath, recurse: false);
        var marker = ReadMarker(forceInfoPath);
        var taken = default(CachedBundle);
        foreach (var file in files)
        {
            var name = Path.GetFileName(file);
            if (name == force_info_file_name || ReadDownloadedBundle(name, file) is not { } info)
                continue;
            var forced = marker == name;
            if (forced || taken.Info == null || info.version > taken.Info.version
                || (info.version == taken.Info.version && info.build_timestamp > taken.Info.build_timestamp))
                taken = new CachedBundle(file, info, forced);
            if (forced)
                break;
        }

        foreach (var file in files)
        {
            if (file != taken.Path && Path.GetFileName(file) != force_info_file_name)
                CacheFolder.DeleteQuietly(file);
        }
        return taken;
    }

    /// <summary>The record made from the file's name when the name is a version name and the contents match its digest.</summary>
    private static HotFixCodeInfo? ReadDownloadedBundle(string name, string path)
    {
        int version = 0, minAppVersion = 0, size = 0;
        long timestamp = 0;
        string? md5 = null;
        if (!ParseVersionInfoByFilePath(name, ref version, ref minAppVersion, ref timestamp, ref size, ref md5))
            return null;
        string digest;
        try
        {
            digest = MD5Hash.GetMD5HashFromFile(path);
        }
        catch (Exception)
        {
            // An unreadable file is as unusable as a damaged one; the deletion that follows deals with it.
            return null;
        }
        if (digest != md5!.ToLowerInvariant())
            return null;
        return new HotFixCodeInfo { version = version, min_app_version = minAppVersion, build_timestamp = timestamp };
    }

    private static string? ReadMarker(string path)
    {
        if (!FileKind.IsRegular(path))
            return null;
        try
        {
            return CommonUtil.fileToString(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception(e);
            return null;
        }
    }

    private static void OnBuiltInRecordRead(LegacyLoader loader, CachedBundle taken, InitCallbackHandler? callback)
    {
        var text = loader.Text;
        localInfo = text.Length == 0 ? null : ReadRecord(text);
        useExternal = taken.Info != null && localInfo != null
            && (taken.Forced || taken.Info.version > localInfo.version
                || (taken.Info.version == localInfo.version && taken.Info.build_timestamp > localInfo.build_timestamp));
        externalInfo = taken.Info;
        externalBundlePath = taken.Path;
        status = Status.inited;
        callback?.Invoke(true);
    }

    /// <summary>
    /// Deletes the downloaded bundle chosen to run, and the force marker when it names that bundle, and goes back to
    /// the built-in bundle. The boot calls this when that bundle could not take over: booted again at every start,
    /// it would keep the built-in download logic, which can fetch a good one, from ever running.
    /// </summary>
    internal static void DiscardExternalBundle()
    {
        if (!useExternal || externalBundlePath == null)
            return;
        var name = Path.GetFileName(externalBundlePath);
        Log.Error("downloaded code bundle failed to start and is deleted: " + name);
        CacheFolder.DeleteQuietly(externalBundlePath);
        if (ReadMarker(forceInfoPath) == name)
            CacheFolder.DeleteQuietly(forceInfoPath);
        useExternal = false;
        externalInfo = null;
        externalBundlePath = null;
    }

    /// <summary>Back to the state of a fresh process; the cache folder is fixed again on next use.</summary>
    internal static void ResetForTests()
    {
        status = Status.none;
        _externalDirPath = null;
        localInfo = null;
        externalInfo = null;
        externalBundlePath = null;
        useExternal = false;
        latestInfo = null;
        latestHotFixCodeFileName = null;
        host = null;
        loadCodeCallback = null;
        loadMetadataForAOTAssemblyHandler = null;
        codeBundle = null;
        downloadTotalSize = 0;
        checkCallback = null;
        latestIsForce = false;
        downloadCallback = null;
        downloadRequest = null;
    }
}
