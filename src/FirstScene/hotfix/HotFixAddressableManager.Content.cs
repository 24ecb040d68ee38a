using System.Collections;
using Engine.Catalog;
using Engine.Diagnostics;

namespace first_scene_common.framework_hotfix;

/// <summary>The catalog update, the content download with its progress, and the reload of the catalog copy.</summary>
public static partial class HotFixAddressableManager
{
    /// <summary>Lets the catalog system update its catalogs, then collects every key and sizes the content still to download.</summary>
    public static void Update(UpdateCallbackHandler? callback)
    {
        var startState = HasHost ? Status.catalog_downloaded : Status.inited;
        if (status != startState && status != Status.catalog_update_failed)
        {
            callback?.Invoke(false);
            return;
        }
        status = Status.catalog_updating;
        updateCallback = callback;
        SceneSingleton<MyEventObject>.instance.StartRoutine(UpdateInternal());
    }

    /// <summary>Downloads the content of every key the update collected.</summary>
    public static void Download(DownloadCallbackHandler? callback)
    {
        if (status is not (Status.catalog_updated or Status.download_failed))
        {
            callback?.Invoke(false);
            return;
        }
        SceneSingleton<MyEventObject>.instance.StartRoutine(DownloadInternal(callback));
    }

    public static void GetProgress(ref long totalBytes, ref long downloadedBytes)
    {
        totalBytes = downloadStatus.TotalBytes;
        downloadedBytes = downloadStatus.DownloadedBytes;
    }

    public static long GetNeedDownloadSize() => needDownloadSize;

    public static float GetPercentComplete() => percentComplete;

    /// <summary>Replaces the catalog system's locators by those of the catalog copy; works in any status.</summary>
    public static void ReloadCatalog(Action<bool>? callback)
    {
        SceneSingleton<MyEventObject>.instance.StartRoutine(ReloadCatalogInternal(callback));
    }

    private static IEnumerator UpdateInternal()
    {
        yield return ContentCatalogs.Initialize();

        var check = ContentCatalogs.CheckForCatalogUpdates();
        yield return check;
        var catalogs = check.Result;
        ContentCatalogs.Release(check);

        if (catalogs.Count > 0)
        {
            var update = ContentCatalogs.UpdateCatalogs(catalogs);
            yield return update;
            var updated = update.Status == CatalogOperationStatus.Succeeded;
            ContentCatalogs.Release(update);
            if (!updated)
            {
                // The catalog copy is what the update read. One it could not apply (a page served in its place, a
                // damaged file) would count as fetched for good, so it goes and the next catalog download fetches it.
                DeleteCatalogCopy();
                EndUpdate(Status.catalog_update_failed, false);
                yield break;
            }
        }

        keys = [];
        foreach (var locator in ContentCatalogs.ResourceLocators)
            keys.AddRange(locator.Keys);

        var size = ContentCatalogs.GetDownloadSize(keys);
        yield return size;
        var sized = size.Status == CatalogOperationStatus.Succeeded;
        needDownloadSize = size.Result;
        ContentCatalogs.Release(size);

        // Without a size nothing is known to be downloaded: reporting "nothing to download" would pass missing content as whole.
        EndUpdate(!sized ? Status.catalog_update_failed
            : needDownloadSize > 0 ? Status.catalog_updated
            : Status.downloaded, sized);
    }

    private static void EndUpdate(Status outcome, bool result)
    {
        status = outcome;
        var callback = updateCallback;
        updateCallback = null;
        callback?.Invoke(result);
    }

    private static void DeleteCatalogCopy()
    {
        if (latestCatalogFileName == null)
            return;
        try
        {
            CommonUtil.Delete(PersistentDir + "/" + latestCatalogFileName + ".json");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception(e);
        }
    }

    private static IEnumerator DownloadInternal(DownloadCallbackHandler? callback)
    {
        if (keys == null || keys.Count == 0)
        {
            yield return null;
            status = Status.downloaded;
            callback?.Invoke(true);
            yield break;
        }
        status = Status.downloading;
        var download = ContentCatalogs.DownloadDependencies(keys);
        while (download.Status == CatalogOperationStatus.Running)
        {
            downloadStatus = download.GetDownloadStatus();
            percentComplete = downloadStatus.Percent;
            yield return null;
        }
        status = download.Status == CatalogOperationStatus.Succeeded ? Status.downloaded : Status.download_failed;
        ContentCatalogs.Release(download);
        callback?.Invoke(status == Status.downloaded);
    }

    private static IEnumerator ReloadCatalogInternal(Action<bool>? callback)
    {
        var path = PersistentDir + "/" + latestCatalogFileName + ".json";
        if (!File.Exists(path))
        {
            callback?.Invoke(false);
            yield break;
        }
        ContentCatalogs.ClearResourceLocators();
        var load = ContentCatalogs.LoadCatalog(path);
        yield return load;
        var loaded = load.Status == CatalogOperationStatus.Succeeded;
        ContentCatalogs.Release(load);
        callback?.Invoke(loaded);
    }
}
