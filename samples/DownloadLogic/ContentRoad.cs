using System.Collections;
using Engine.Catalog;
using Engine.Diagnostics;
using Engine.Web;
using first_scene_common.framework_hotfix;

namespace DownloadLogic;

/// <summary>
/// The content update through the content catalog manager: the content version for this application, its catalog,
/// the catalog update and the download of the content it names.
/// </summary>
internal sealed class ContentRoad(UpdateProgress screen, string host)
{
    /// <summary>Runs the road; each step of the enumeration is a frame of waiting.</summary>
    public IEnumerator Run()
    {
        var update = Update();
        while (update.MoveNext())
            yield return null;
        // Content that did not all arrive, now or at an earlier start, gives way to the last content that did.
        var settle = ContentCatalogs.SettleContent();
        while (!settle.IsDone)
            yield return null;
    }

    private IEnumerator Update()
    {
        screen.ShowStep("Checking for new content");
        screen.ShowBytes(0, 0);
        var init = new StepAnswer<bool>();
        init.Start(() => HotFixAddressableManager.init(host, VersionEx.version_number, init.Set));
        while (init.Waiting())
            yield return null;
        if (init.Failure != null || !init.Value)
        {
            UpdateProgress.Fail("content catalog set-up", init.Failure ?? "refused in status " + HotFixAddressableManager.GetStatus());
            yield break;
        }

        var check = new StepAnswer<WebResult>();
        check.Start(() => HotFixAddressableManager.CheckLatestVersion(check.Set));
        while (check.Waiting())
            yield return null;
        if (check.Failure != null || check.Value != WebResult.Success)
        {
            UpdateProgress.Fail("content version check", check.Failure ?? UpdateProgress.Describe(check.Value));
            yield break;
        }
        if (HotFixAddressableManager.GetStatus() != HotFixAddressableManager.Status.version_checked)
        {
            UpdateProgress.Fail("content version check", "the list offers no content version for application version " + VersionEx.version_number);
            yield break;
        }

        var version = HotFixAddressableManager.GetLatestVersion();
        screen.ShowStep("Fetching the catalog of content version " + version);
        var catalog = new StepAnswer<bool>();
        catalog.Start(() => HotFixAddressableManager.DownloadCatalog(catalog.Set));
        while (catalog.Waiting())
            yield return null;
        if (catalog.Failure != null || !catalog.Value)
        {
            UpdateProgress.Fail("content catalog download", catalog.Failure ?? "the catalog of content version " + version + " cannot be fetched");
            yield break;
        }

        screen.ShowStep("Updating the content catalog");
        var update = new StepAnswer<bool>();
        update.Start(() => HotFixAddressableManager.Update(update.Set));
        while (update.Waiting())
            yield return null;
        if (update.Failure != null || !update.Value)
        {
            UpdateProgress.Fail("content catalog update", update.Failure ?? "the catalog system could not update its catalogs");
            yield break;
        }
        if (HotFixAddressableManager.GetStatus() == HotFixAddressableManager.Status.downloaded)
        {
            Log.Info("download logic: content version " + version + " is in place, nothing to download");
            yield break;
        }

        screen.ShowStep("Downloading content version " + version);
        screen.ShowBytes(0, HotFixAddressableManager.GetNeedDownloadSize());
        var download = new StepAnswer<bool>(Progress);
        download.Start(() => HotFixAddressableManager.Download(download.Set));
        while (download.Waiting())
            yield return null;
        if (download.Failure != null || !download.Value)
        {
            UpdateProgress.Fail("content download", download.Failure ?? "the content of version " + version + " did not arrive whole");
            yield break;
        }
        screen.ShowBytes(HotFixAddressableManager.GetNeedDownloadSize(), HotFixAddressableManager.GetNeedDownloadSize());
        Log.Info("download logic: content version " + version + " is downloaded");
    }

    private long Progress()
    {
        long total = 0, downloaded = 0;
        HotFixAddressableManager.GetProgress(ref total, ref downloaded);
        if (total > 0)
            screen.ShowBytes(downloaded, total);
        return downloaded;
    }
}
