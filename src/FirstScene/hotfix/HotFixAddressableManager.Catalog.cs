using System.Globalization;
using Engine.Catalog;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Web;

namespace first_scene_common.framework_hotfix;

/// <summary>The download of the chosen catalog into the persistent folder, and the hook that sends the catalog system's loads to it.</summary>
public static partial class HotFixAddressableManager
{
    /// <summary>The chosen version's folder on the server, made from the parsed numbers.</summary>
    private static string VersionFolderName =>
        latestVersionInfo!.version.ToString(CultureInfo.InvariantCulture) + "_" + latestVersionInfo.timestamp.ToString(CultureInfo.InvariantCulture);

    /// <summary>Clears the persistent folder of everything but the chosen catalog's files and fetches its ".json" unless it is there.</summary>
    public static void DownloadCatalog(UpdateCallbackHandler? callback)
    {
        if (status is not (Status.version_checked or Status.catalog_download_failed))
        {
            callback?.Invoke(false);
            return;
        }
        status = Status.catalog_downloading;
        var dir = PersistentDir;
        if (Directory.Exists(dir))
        {
            DeleteOtherFiles(dir);
        }
        else if (!CreateFolder(dir))
        {
            status = Status.catalog_download_failed;
            callback?.Invoke(false);
            return;
        }
        DownaloadCatalogWithExt(".json", result =>
        {
            status = result ? Status.catalog_downloaded : Status.catalog_download_failed;
            callback?.Invoke(result);
        });
    }

    /// <summary>
    /// Fetches the chosen catalog's file with the extension <paramref name="ext"/> into the persistent folder unless
    /// something of that name is there; false without a chosen content version or when the file cannot be had.
    /// </summary>
    public static void DownaloadCatalogWithExt(string ext, Action<bool>? callback)
    {
        if (latestVersionInfo == null || latestCatalogFileName == null)
        {
            callback?.Invoke(false);
            return;
        }
        var path = PersistentDir + "/" + latestCatalogFileName + ext;
        if (CommonUtil.Exists(path))
        {
            callback?.Invoke(true);
            return;
        }
        WebRequestManager.Request(GetHostUrl() + "/" + VersionFolderName + "/" + latestCatalogFileName + ext, request =>
            callback?.Invoke(request.Result == WebResult.Success && WriteWhole(path, request.Bytes)));
    }

    /// <summary>
    /// Writes the file through a temporary one, so that a cut write never leaves a copy behind: a file of the
    /// chosen name is taken as fetched and never fetched again.
    /// </summary>
    private static bool WriteWhole(string path, byte[] bytes)
    {
        var temporary = path + ".download";
        try
        {
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception(e);
            try
            {
                File.Delete(temporary);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                Log.Exception(cleanup);
            }
            return false;
        }
    }

    /// <summary>Creates the persistent folder; false when something else (a file of its name) is in the way.</summary>
    private static bool CreateFolder(string dir)
    {
        try
        {
            CommonUtil.CreateDir(dir);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception(e);
            return false;
        }
    }

    /// <summary>Deletes every file of the folder tree whose name without its last extension is not the chosen catalog name; folders stay.</summary>
    private static void DeleteOtherFiles(string dir)
    {
        foreach (var file in CacheFolder.Files(dir, recurse: true))
        {
            if (Path.GetFileNameWithoutExtension(file) != latestCatalogFileName)
                CacheFolder.DeleteQuietly(file);
        }
    }

    /// <summary>Sends remote bundles and the catalog's hash to the chosen version folder, the catalog to its copy, shipped bundles to the built-in folder.</summary>
    private static string InternalIdTransformFunc(ContentLocation location)
    {
        var id = location.InternalId;
        if (latestHotFixAddressVersionInfo == null || !id.Contains("http", StringComparison.Ordinal))
            return id;
        if (id.EndsWith(".bundle", StringComparison.Ordinal))
        {
            var name = id[(id.LastIndexOf('/') + 1)..];
            return localBundleSet != null && localBundleSet.Contains(name)
                ? AppFacts.BuiltInDataPath + "/" + hotfix_dir_name + "/" + name
                : GetHostUrl() + "/" + VersionFolderName + "/" + name;
        }
        if (id.Contains("catalog", StringComparison.Ordinal))
        {
            if (id.EndsWith(".json", StringComparison.Ordinal))
                return PersistentDir + "/" + latestCatalogFileName + ".json";
            if (id.EndsWith(".hash", StringComparison.Ordinal))
                return GetHostUrl() + "/" + VersionFolderName + "/" + latestCatalogFileName + ".hash";
        }
        return id;
    }
}
