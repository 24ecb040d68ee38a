using System.Collections;
using Engine.Catalog;
using Engine.Diagnostics;
using Engine.Frames;
using Engine.Gui;
using Engine.Scenes;
using first_scene_common.framework_hotfix;

namespace DownloadLogic;

/// <summary>
/// Brings the game up to date from the update server behind a progress bar, then starts it: the white list first,
/// then the code and the content roads side by side. The game starts once content is settled; a code download
/// goes on during play. A road that fails is logged once, with its reason, and the game starts with what it has.
/// </summary>
public sealed class UpdateProgress : Component
{
    public const string Heading = "Updating the game";

    private const float BarWidth = 480;

    private string _step = "";
    private Func<(long Done, long Total)>? _progress;

    /// <summary>The name by which the server's white list knows this machine.</summary>
    public static string DeviceId => Environment.MachineName;

    public void Begin(Action<bool> done) => StartRoutine(Work(done));

    private IEnumerator Work(Action<bool> done)
    {
        // A road that ends on an error is logged by its routine; the game starts all the same.
        yield return StartRoutine(Roads());
        // Content that did not all arrive, now or at an earlier start, gives way to the last content that did; this
        // holds without a server address too.
        yield return ContentCatalogs.SettleContent();
        StartGame(done);
    }

    private IEnumerator Roads()
    {
        // The catalog reads its files off the main thread meanwhile; the content road and the game wait on it.
        ContentCatalogs.Initialize();
        _step = "Finding the update server";
        if (ReadHost() is not { } host)
            yield break;
        _step = "Checking this device";
        var listed = new PendingResult<bool>();
        WhiteListDeviceManager.Check(host, DeviceId, listed.Complete);
        var content = StartRoutine(new ContentRoad(this, host).Run(listed));
        yield return listed;
        // The manager answers a list it could not fetch as "not listed"; the entry says both.
        Log.Info("download logic: device " + DeviceId + (listed.Result ? " is on the white list" : " is not on the white list, or the list cannot be had"));
        CodeRoad.Begin(host);
        yield return content;
    }

    /// <summary>Calls the game's start entry; the update is complete once the entry reports the game started.</summary>
    private void StartGame(Action<bool> done)
    {
        _step = "Starting the game";
        _progress = null;
        void Started(bool started)
        {
            Owner.Destroy();
            done(started);
        }
        if (!CommonUtil.CallMethod("GameMain", "StartScene", "Start", [new Action<bool>(Started)]))
        {
            Log.Error("download logic: the game's start entry cannot be found");
            Started(false);
        }
    }

    internal void ShowStep(string text) => _step = text;

    /// <summary>Shows the bytes that <paramref name="progress"/> gives, read at each drawing; none shows the bar empty.</summary>
    internal void ShowProgress(Func<(long Done, long Total)>? progress) => _progress = progress;

    /// <summary>Logs the one entry of a step that failed; the update goes on without what that step would have brought.</summary>
    internal static void Fail(string step, string reason) =>
        Log.Warning("download logic: " + step + " failed: " + reason + "; the game starts with what it has");

    private static string? ReadHost()
    {
        try
        {
            var host = AppManager.GetWebServerHost(VersionEx.compile_type.ToString());
            Log.Info("download logic: update server " + host);
            return host;
        }
        catch (Exception e) when (e is InvalidOperationException or Newtonsoft.Json.JsonException or IOException)
        {
            Fail("reading the update server address", e.Message);
            return null;
        }
    }

    protected override void OnGui()
    {
        var (done, total) = _progress?.Invoke() ?? (0, 0);
        Ui.BeginRow();
        Ui.Space(48);
        Ui.BeginColumn();
        Ui.Space(160);
        Ui.Label(Heading);
        Ui.Label(_step);
        ProgressBar.Draw(BarWidth, done, total);
        if (total > 0)
            Ui.Label(CommonUtil.toSizeString(done) + " of " + CommonUtil.toSizeString(total));
        Ui.EndColumn();
        Ui.EndRow();
    }
}
