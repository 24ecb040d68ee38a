using System.Collections;
using System.Diagnostics;
using Engine.Content;
using Engine.Diagnostics;
using Engine.Gui;
using Engine.Scenes;
using first_scene_common.framework_hotfix;

namespace DownloadLogic;

/// <summary>Checks every asset of the code bundle behind a progress bar, a slice of work a frame, then starts the game.</summary>
public sealed class UpdateProgress : Component
{
    public const string Heading = "Preparing the game";

    private const float BarWidth = 480;
    // Work beyond this within one frame waits for the next, so the window keeps drawing the bar.
    private static readonly TimeSpan FrameSlice = TimeSpan.FromMilliseconds(8);
    private static readonly GuiColour BarColour = new(0.4f, 0.85f, 0.45f, 1f);

    private float _progress;
    private string _step = "";

    public void Begin(ContentBundle bundle, Action<bool> done) => StartRoutine(Work(bundle, done));

    private IEnumerator Work(ContentBundle bundle, Action<bool> done)
    {
        var names = bundle.AssetNames;
        long bytes = 0;
        var slice = Stopwatch.StartNew();
        for (var i = 0; i < names.Count; i++)
        {
            _step = "Checking " + names[i];
            if (bundle.LoadAsset(names[i]) is not { } asset)
            {
                Log.Error("download logic: code bundle asset " + names[i] + " cannot be read");
                Finish(done, false);
                yield break;
            }
            bytes += asset.Bytes.Length;
            _progress = (i + 1f) / names.Count;
            if (slice.Elapsed > FrameSlice)
            {
                yield return null;
                slice.Restart();
            }
        }
        Log.Info("download logic: checked " + names.Count + " assets, " + CommonUtil.toSizeString(bytes));
        _step = "Starting the game";
        var started = false;
        if (!CommonUtil.CallMethod("GameMain", "StartScene", "Start", [new Action<bool>(ok => started = ok)]))
            Log.Error("download logic: the game's start entry cannot be found");
        Finish(done, started);
    }

    private void Finish(Action<bool> done, bool result)
    {
        Owner.Destroy();
        done(result);
    }

    protected override void OnGui()
    {
        Ui.BeginRow();
        Ui.Space(48);
        Ui.BeginColumn();
        Ui.Space(160);
        Ui.Label(Heading);
        Ui.Label(_step);
        var box = Ui.Skin.Box;
        var width = box.FixedWidth;
        box.FixedWidth = Math.Max(1, BarWidth * _progress);
        Ui.Colour = BarColour;
        Ui.Box(((int)(_progress * 100)).ToString(System.Globalization.CultureInfo.InvariantCulture) + " %");
        Ui.Colour = GuiColour.White;
        box.FixedWidth = width;
        Ui.EndColumn();
        Ui.EndRow();
    }
}
