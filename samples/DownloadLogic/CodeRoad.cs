using System.Collections;
using Engine.Diagnostics;
using Engine.Web;
using first_scene_common.framework_hotfix;

namespace DownloadLogic;

/// <summary>The code update through the code bundle manager: its version check, then the download of a newer bundle.</summary>
internal sealed class CodeRoad(UpdateProgress screen, string host)
{
    /// <summary>The version of the bundle this run downloaded, which boots at the next start; none when nothing came.</summary>
    public int? Downloaded { get; private set; }

    /// <summary>Runs the road; each step of the enumeration is a frame of waiting.</summary>
    public IEnumerator Run()
    {
        screen.ShowStep("Checking for newer code");
        if (!HotFixCodeManager.PrepareUpdate(host))
        {
            UpdateProgress.Fail("code update", "the code bundle manager is in status " + HotFixCodeManager.GetStatus());
            yield break;
        }
        var check = new StepAnswer<(WebResult Result, bool Needed)>();
        check.Start(() => HotFixCodeManager.CheckLatestVersion((result, needed) => check.Set((result, needed))));
        while (check.Waiting())
            yield return null;
        if (check.Failure != null || check.Value.Result != WebResult.Success)
        {
            UpdateProgress.Fail("code version check", check.Failure ?? UpdateProgress.Describe(check.Value.Result));
            yield break;
        }
        if (!check.Value.Needed)
        {
            Log.Info("download logic: code is up to date");
            yield break;
        }

        var version = HotFixCodeManager.GetLatestVersion();
        screen.ShowStep("Downloading code bundle version " + version);
        var download = new StepAnswer<DownloadError>(Progress);
        download.Start(() => HotFixCodeManager.Download(error => download.Set(error)));
        while (download.Waiting())
            yield return null;
        if (download.Failure != null || download.Value != DownloadError.None)
        {
            UpdateProgress.Fail("code bundle download", download.Failure ?? download.Value.ToString());
            yield break;
        }
        Downloaded = version;
        HotFixCodeManager.GetDownloadProgress(out var size, out _);
        screen.ShowBytes(size, size);
        Log.Info("download logic: code bundle version " + version + " is downloaded; it runs at the next start");
        screen.ShowStep("Code bundle version " + version + " is ready for the next start");
    }

    private long Progress()
    {
        HotFixCodeManager.GetDownloadProgress(out var total, out var progress);
        screen.ShowBytes(progress, total);
        return progress;
    }
}
