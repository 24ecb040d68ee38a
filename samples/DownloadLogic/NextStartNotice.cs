using Engine.Gui;
using Engine.Platform;
using Engine.Scenes;

namespace DownloadLogic;

/// <summary>A line at the foot of the screen, over the game, telling that a newer version waits for the next start.</summary>
public sealed class NextStartNotice : Component
{
    // Over the game, under the error console.
    private const int NoticeGuiOrder = 500;

    private string _text = "";

    public static void Show(string text)
    {
        var owner = new SceneObject("next start notice");
        owner.KeepAcrossLoads();
        owner.AddComponent<NextStartNotice>()._text = text;
    }

    protected override void OnCreate() => GuiOrder = NoticeGuiOrder;

    protected override void OnGui()
    {
        Ui.BeginRow();
        Ui.Space(48);
        Ui.BeginColumn();
        Ui.Space(Math.Max(0, AppFacts.ScreenHeight - 56));
        Ui.Box(_text);
        Ui.EndColumn();
        Ui.EndRow();
    }
}
