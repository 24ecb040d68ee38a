using System.Globalization;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Web;

namespace first_scene_common.framework_hotfix;

/// <summary>The code update: version check against the server's code version list and download of a newer bundle.</summary>
public static partial class HotFixCodeManager
{
    public delegate void CheckCallbackHandler(WebResult result, bool needDownload);

    public delegate void DownloadCallbackHandler(DownloadError error);

    private static int downloadTotalSize;
    private static CheckCallbackHandler? checkCallback;
    private static bool latestIsForce;
    private static DownloadCallbackHandler? downloadCallback;
    private static object? downloadRequest;

    private static string forceInfoPath => externalDirPath + "/" + force_info_file_name;

    /// <summary>
    /// Lets code loaded by the boot run a code update: from code_loaded or code_load_failed it stores the server
    /// root and goes back to inited, where the version check and then the download take effect. The bundle a
    /// download brings boots at the next start. False, with no effect, in any other status.
    /// </summary>
    public static bool PrepareUpdate(string? host)
    {
        if (status is not (Status.code_loaded or Status.code_load_failed))
            return false;
        HotFixCodeManager.host = host;
        status = Status.inited;
        return true;
    }

    /// <summary>Fetches the server's code version list and reports whether a bundle must be downloaded; taken from inited or after a failed check.</summary>
    public static void CheckLatestVersion(CheckCallbackHandler? callback)
    {
        if (status is not (Status.inited or Status.version_check_failed))
            return;
        status = Status.version_checking;
        checkCallback = callback;
        var url = host + "/" + hotfix_code_dir + "/version.txt?a="
            + AppFacts.RandomRange(0, int.MaxValue).ToString(CultureInfo.InvariantCulture);
        WebRequestManager.Request(url, ServerListText.MaxBytes, CheckCallback);
    }

    /// <summary>Downloads the bundle that the version check recorded into the cache folder; taken after a check or a failed download.</summary>
    public static void Download(DownloadCallbackHandler? callback)
    {
        if (status is not (Status.version_checked or Status.bundle_download_failed))
            return;
        var name = latestHotFixCodeFileName;
        if (name == null)
        {
            status = Status.bundle_downladed;
            callback?.Invoke(DownloadError.None);
            return;
        }
        var refusal = !TryReadVersionName(name, out var fields) ? DownloadError.CheckHashFailed
            // The name comes from the server: it must not place the download outside the cache folder.
            : !ServerListText.IsPlainFileName(name) ? DownloadError.FileOperationFailed
            // A digest that is not one can never match: fetching the body would only waste it.
            : !IsMd5Text(fields.Md5) ? DownloadError.CheckHashFailed
            // The download engine takes size 0 for "unknown" and would fetch a body of any length.
            : fields.Size <= 0 ? DownloadError.DownloadSizeError
            : DownloadError.None;
        if (refusal != DownloadError.None)
        {
            Log.Error("hotfix code bundle name refused (" + refusal + "): " + name);
            status = Status.bundle_download_failed;
            callback?.Invoke(refusal);
            return;
        }
        try
        {
            downloadRequest = HttpDownloadManager.instance.Download(host + "/" + hotfix_code_dir + "/" + name,
                fields.Md5!.ToLowerInvariant(), (uint)fields.Size, (uint)fields.Size, first_scene_common.CompressType.NONE,
                (externalDirPath + "/" + name).Replace('\\', '/'), null, HttpDownloadHandler);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The engine could not make its folder and queued nothing: without this the status would never leave downloading.
            Log.Exception(e);
            status = Status.bundle_download_failed;
            callback?.Invoke(DownloadError.FileOperationFailed);
            return;
        }
        // The handler always arrives in a later frame, so recording the download after queueing it is safe.
        status = Status.bundle_downloading;
        downloadCallback = callback;
    }

    /// <summary>The size from the recorded bundle's name, and while a download runs the bytes received so far.</summary>
    public static bool GetDownloadProgress(out int totalSize, out int progress)
    {
        totalSize = downloadTotalSize;
        if (status != Status.bundle_downloading)
        {
            progress = 0;
            return false;
        }
        progress = HttpDownloadManager.instance.getRequestProgress(downloadRequest);
        return true;
    }

    private readonly record struct VersionNameFields(int Version, int MinAppVersion, long Timestamp, int Size, string? Md5);

    /// <summary>The five fields of a version name; all zero and no digest when <paramref name="name"/> is not one.</summary>
    private static bool TryReadVersionName(string name, out VersionNameFields fields)
    {
        int version = 0, minAppVersion = 0, size = 0;
        long timestamp = 0;
        string? md5 = null;
        var ok = ParseVersionInfoByFilePath(name, ref version, ref minAppVersion, ref timestamp, ref size, ref md5);
        fields = new VersionNameFields(version, minAppVersion, timestamp, size, md5);
        return ok;
    }

    /// <summary>True for the 32 hexadecimal digits of an MD5 digest, in either letter case.</summary>
    private static bool IsMd5Text(string? md5) => md5 is { Length: 32 } && md5.All(char.IsAsciiHexDigit);

    private readonly record struct ChosenLine(string? Name, int Version, long Timestamp, bool Force);

    private static void CheckCallback(WebGet request)
    {
        var callback = checkCallback;
        checkCallback = null;
        var needed = false;
        var result = ServerListText.Apply(request, () => needed = ApplyList(request));
        if (result != WebResult.Success)
            status = Status.version_check_failed;
        callback?.Invoke(result, needed);
    }

    /// <summary>Acts on the list's choice: switches bundles where no download is needed, else records the download; true when one is.</summary>
    private static bool ApplyList(WebGet request)
    {
        ServerListText.WarnWithoutVersionLine(request, IsVersionLine);
        var chosen = ChooseLine(request.Bytes);
        var current = useExternal ? externalInfo : localInfo;
        var needed = chosen.Force || current == null
            || (chosen.Name != null && (chosen.Version > current.version
                || (chosen.Version == current.version && chosen.Timestamp > current.build_timestamp)));
        var stillNeeded = needed;
        if (needed && Describes(externalInfo, chosen))
        {
            useExternal = true;
            if (chosen.Force)
                CommonUtil.stringToFile(forceInfoPath, chosen.Name!);
            else
                CacheFolder.DeleteQuietly(forceInfoPath);
            stillNeeded = false;
        }
        if (needed && Describes(localInfo, chosen))
        {
            useExternal = false;
            DeleteCachedFilesExcept(null);
            stillNeeded = false;
        }
        status = Status.version_checked;
        if (stillNeeded)
            RecordForDownload(chosen);
        return stillNeeded;
    }

    /// <summary>The first line that its flags let through and whose minimum application version fits; none when no line does.</summary>
    private static ChosenLine ChooseLine(byte[] body)
    {
        var told = false;
        foreach (var pieces in ServerListText.Lines(body))
        {
            if (!TryReadFlags(pieces, out var enabled, out var force))
                continue;
            if (!enabled && !WhiteListDeviceManager.isWhiteListDevice())
                continue;
            // A name that is not a version name counts as version 0 for every application.
            TryReadVersionName(pieces[0], out var fields);
            if (ServerListText.FitsApplication(fields.Version, fields.MinAppVersion, VersionEx.version_number, ref told))
                return new ChosenLine(pieces[0], fields.Version, fields.Timestamp, force);
        }
        return default;
    }

    /// <summary>The enabled and force flags of a line; false for a line without two pieces or with a word that is no flag.</summary>
    private static bool TryReadFlags(string[] pieces, out bool enabled, out bool force)
    {
        enabled = false;
        force = false;
        return pieces.Length >= 2 && ServerListText.TryReadFlag(pieces[1], out enabled)
            && (pieces.Length == 2 || ServerListText.TryReadFlag(pieces[2], out force));
    }

    private static bool IsVersionLine(string[] pieces) => TryReadFlags(pieces, out _, out _) && TryReadVersionName(pieces[0], out _);

    private static bool Describes(HotFixCodeInfo? info, ChosenLine chosen) =>
        info != null && info.version == chosen.Version && info.build_timestamp == chosen.Timestamp;

    private static void RecordForDownload(ChosenLine chosen)
    {
        latestHotFixCodeFileName = chosen.Name;
        latestIsForce = chosen.Force;
        if (string.IsNullOrEmpty(chosen.Name))
            return;
        TryReadVersionName(chosen.Name, out var fields);
        latestInfo = new HotFixCodeInfo { version = fields.Version, min_app_version = fields.MinAppVersion, build_timestamp = fields.Timestamp };
        downloadTotalSize = fields.Size;
    }

    private static void HttpDownloadHandler(string url, string localPath, DownloadError downloadStatus)
    {
        downloadRequest = null;
        var callback = downloadCallback;
        downloadCallback = null;
        if (downloadStatus != DownloadError.None)
        {
            status = Status.bundle_download_failed;
        }
        else
        {
            var name = latestHotFixCodeFileName!;
            TryReadVersionName(name, out var fields);
            externalBundlePath = localPath;
            externalInfo ??= new HotFixCodeInfo();
            externalInfo.version = fields.Version;
            externalInfo.build_timestamp = fields.Timestamp;
            externalInfo.min_app_version = fields.MinAppVersion;
            useExternal = true;
            DeleteCachedFilesExcept(name);
            if (latestIsForce)
                CommonUtil.stringToFile(forceInfoPath, name);
            status = Status.bundle_downladed;
        }
        callback?.Invoke(downloadStatus);
    }

    /// <summary>Deletes every file at the top of the cache folder, the marker included, but the one named <paramref name="keep"/>.</summary>
    private static void DeleteCachedFilesExcept(string? keep)
    {
        foreach (var file in CacheFolder.Files(externalDirPath, recurse: false))
        {
            if (Path.GetFileName(file) != keep)
                CacheFolder.DeleteQuietly(file);
        }
    }
}
