using System.Collections;
using System.Globalization;
using Engine.Diagnostics;
using Engine.Gui;
using Engine.Scenes;
using Engine.Web;
using first_scene_common.framework_hotfix;

namespace DownloadLogic;

/// <summary>
/// Brings code and content up to date from the update server, one road after the other behind a progress bar,
/// then starts the game. A road that fails is logged once, with its reason, and the game starts with what it has.
/// </summary>
public sealed class UpdateProgress : Component
{
    public const string Heading = "Updating the game";

    private const float BarWidth = 480;
    private static readonly GuiColour BarColour = new(0.4f, 0.85f, 0.45f, 1f);

    private string _step = "";
    private long _done;
    private long _total;

    /// <summary>The name by which the server's white list knows this machine.</summary>
    public static string DeviceId => Environment.MachineName;

    public void Begin(Action<bool> done) => StartRoutine(Work(done));

    private IEnumerator Work(Action<bool> done)
    {
        _step = "Finding the update server";
        var host = ReadHost();
        if (host != null)
        {
            _step = "Checking this device";
            var listed = new StepAnswer<bool>();
            listed.Start(() => WhiteListDeviceManager.Check(host, DeviceId, listed.Set));
            while (listed.Waiting())
                yield return null;
            if (listed.Failure != null)
                Fail("white list check", listed.Failure);
            else
                // The manager answers a list it could not fetch as "not listed"; the entry says both.
                Log.Info("download logic: device " + DeviceId + (listed.Value ? " is on the white list" : " is not on the white list, or the list cannot be had"));

            var code = new CodeRoad(this, host);
            var steps = code.Run();
            while (steps.MoveNext())
                yield return null;

            var content = new ContentRoad(this, host);
            steps = content.Run();
            while (steps.MoveNext())
                yield return null;

            if (code.Downloaded is { } version)
                NextStartNotice.Show("Code bundle version " + version + " is downloaded: it runs at the next start.");
        }
        _step = "Starting the game";
        ShowBytes(0, 0);
        var started = false;
        if (!CommonUtil.CallMethod("GameMain", "StartScene", "Start", [new Action<bool>(ok => started = ok)]))
            Log.Error("download logic: the game's start entry cannot be found");
        Owner.Destroy();
        done(started);
    }

    internal void ShowStep(string text) => _step = text;

    internal void ShowBytes(long done, long total)
    {
        _done = done;
        _total = total;
    }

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
        var fraction = _total > 0 ? Math.Clamp((float)_done / _total, 0, 1) : 0;
        Ui.BeginRow();
        Ui.Space(48);
        Ui.BeginColumn();
        Ui.Space(160);
        Ui.Label(Heading);
        Ui.Label(_step);
        var box = Ui.Skin.Box;
        var width = box.FixedWidth;
        box.FixedWidth = Math.Max(1, BarWidth * fraction);
        Ui.Colour = BarColour;
        Ui.Box(((int)(fraction * 100)).ToString(CultureInfo.InvariantCulture) + " %");
        Ui.Colour = GuiColour.White;
        box.FixedWidth = width;
        if (_total > 0)
            Ui.Label(CommonUtil.toSizeString(_done) + " of " + CommonUtil.toSizeString(_total));
        Ui.EndColumn();
        Ui.EndRow();
    }

    /// <summary>A web request's result code as the reason of a failed step.</summary>
    internal static string Describe(WebResult result) => result + result switch
    {
        WebResult.ConnectionError => " (the server cannot be reached)",
        WebResult.ProtocolError => " (the server answered with an error status)",
        WebResult.DataProcessingError => " (the answer could not be read)",
        _ => "",
    };
}
