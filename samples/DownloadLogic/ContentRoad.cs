using System.Collections;
using Engine.Diagnostics;
using Engine.Frames;
using Engine.Web;
using first_scene_common.framework_hotfix;

namespace DownloadLogic;

/// <summary>
/// The content update through the content catalog manager: the content version for this application, its catalog,
/// the catalog update and the download of the content it names.
/// </summary>
internal sealed class ContentRoad(UpdateProgress screen, string host)
{
    /// <summary>
    /// Runs the road. The manager sets up while the white list is fetched; the version check, whose list may enable a
    /// line for listed devices only, waits for <paramref name="whiteList"/>.
    /// </summary>
    public IEnumerator Run(PendingOperation whiteList)
    {
        var init = new PendingResult<bool>();
        HotFixAddressableManager.init(host, VersionEx.version_number, init.Complete);
        yield return init;
        if (!init.Result)
        {
            UpdateProgress.Fail("content catalog set-up", "refused in status " + HotFixAddressableManager.GetStatus());
            yield break;
        }

        yield return whiteList;
        screen.ShowStep("Checking for new content");
        var check = new PendingResult<WebResult>();
        HotFixAddressableManager.CheckLatestVersion(check.Complete);
        yield return check;
        if (check.Result != WebResult.Success)
        {
            UpdateProgress.Fail("content version check", check.Result.ToString());
            yield break;
        }
        if (HotFixAddressableManager.GetStatus() != HotFixAddressableManager.Status.version_checked)
        {
            UpdateProgress.Fail("content version check", "the list offers no content version for application version " + VersionEx.version_number);
            yield break;
        }

        var version = HotFixAddressableManager.GetLatestVersion();
        screen.ShowStep("Fetching the catalog of content version " + version);
        var catalog = new PendingResult<bool>();
        HotFixAddressableManager.DownloadCatalog(catalog.Complete);
        yield return catalog;
        if (!catalog.Result)
        {
            UpdateProgress.Fail("content catalog download", "the catalog of content version " + version + " cannot be fetched");
            yield break;
        }

        screen.ShowStep("Updating the content catalog");
        var update = new PendingResult<bool>();
        HotFixAddressableManager.Update(update.Complete);
        yield return update;
        if (!update.Result)
        {
            UpdateProgress.Fail("content catalog update", "the catalog system could not update its catalogs");
            yield break;
        }
        if (HotFixAddressableManager.GetStatus() == HotFixAddressableManager.Status.downloaded)
        {
            Log.Info("download logic: content version " + version + " is in place, nothing to download");
            yield break;
        }

        screen.ShowStep("Downloading content version " + version);
        screen.ShowProgress(Progress);
        var download = new PendingResult<bool>();
        HotFixAddressableManager.Download(download.Complete);
        yield return download;
        screen.ShowProgress(null);
        if (!download.Result)
        {
            UpdateProgress.Fail("content download", "the content of version " + version + " did not arrive whole");
            yield break;
        }
        Log.Info("download logic: content version " + version + " is downloaded");
    }

    /// <summary>The bytes of the content download so far and in all; in all is the size to download until its first report.</summary>
    private static (long Done, long Total) Progress()
    {
        long total = 0, downloaded = 0;
        HotFixAddressableManager.GetProgress(ref total, ref downloaded);
        return (downloaded, total > 0 ? total : HotFixAddressableManager.GetNeedDownloadSize());
    }
}
