using System.Collections;
using Engine.Diagnostics;
using Engine.Frames;
using Engine.Gui;
using Engine.Platform;
using Engine.Scenes;
using Engine.Web;
using first_scene_common.framework_hotfix;

namespace DownloadLogic;

/// <summary>
/// The code update through the code bundle manager: its version check, then the download of a newer bundle. It runs
/// on an object kept across scene loads, since a bundle boots only at the next start: the game does not wait for it,
/// and a download goes on during play with its progress in the bottom right corner.
/// </summary>
public sealed class CodeRoad : Component
{
    // Over the game, under the error console.
    private const int CornerGuiOrder = 500;
    private const float BarWidth = 160;
    // Room for the label above the bar and the bar with its percentage, in the bottom right corner, clear of the board.
    private const float CornerWidth = 260;
    private const float CornerHeight = 64;

    private int? _downloading;

    public static void Begin(string host)
    {
        var owner = new SceneObject("code update");
        owner.KeepAcrossLoads();
        var road = owner.AddComponent<CodeRoad>();
        road.StartRoutine(road.Work(host));
    }

    protected override void OnCreate() => GuiOrder = CornerGuiOrder;

    private IEnumerator Work(string host)
    {
        yield return Run(host);
        Owner.Destroy();
    }

    private IEnumerator Run(string host)
    {
        if (!HotFixCodeManager.PrepareUpdate(host))
        {
            UpdateProgress.Fail("code update", "the code bundle manager is in status " + HotFixCodeManager.GetStatus());
            yield break;
        }
        var check = new PendingResult<(WebResult Result, bool Needed)>();
        HotFixCodeManager.CheckLatestVersion((result, needed) => check.Complete((result, needed)));
        yield return check;
        if (check.Result.Result != WebResult.Success)
        {
            UpdateProgress.Fail("code version check", check.Result.Result.ToString());
            yield break;
        }
        if (!check.Result.Needed)
        {
            Log.Info("download logic: code is up to date");
            yield break;
        }

        var version = HotFixCodeManager.GetLatestVersion();
        _downloading = version;
        var download = new PendingResult<DownloadError>();
        HotFixCodeManager.Download(download.Complete);
        yield return download;
        _downloading = null;
        if (download.Result != DownloadError.None)
        {
            UpdateProgress.Fail("code bundle download", download.Result.ToString());
            yield break;
        }
        Log.Info("download logic: code bundle version " + version + " is downloaded; it runs at the next start");
        NextStartNotice.Show("Code bundle version " + version + " is downloaded: it runs at the next start.");
    }

    protected override void OnGui()
    {
        if (_downloading is not { } version)
            return;
        HotFixCodeManager.GetDownloadProgress(out var total, out var progress);
        Ui.BeginRow();
        Ui.Space(Math.Max(0, AppFacts.ScreenWidth - CornerWidth));
        Ui.BeginColumn();
        Ui.Space(Math.Max(0, AppFacts.ScreenHeight - CornerHeight));
        Ui.Label("Downloading code version " + version);
        ProgressBar.Draw(BarWidth, progress, total);
        Ui.EndColumn();
        Ui.EndRow();
    }
}
