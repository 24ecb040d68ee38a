/*
 * Draws a title, a line of text and a button in OnGui, and keeps the click count together with its
 * ready-made text, so that the text is rebuilt only on a click.
 */
using Engine.Diagnostics;
using Engine.Gui;
using Engine.Scenes;

namespace Player;

/// <summary>The scene the Player shows until the first scene of the boot layer takes its place: a title and a click counter.</summary>
internal sealed class PlaceholderScene : Component
{
    public const string Title = "First Scene";
    public const string ButtonText = "Click me";

    private string _counter = CounterText(0);

    public int Clicks { get; private set; }

    public static PlaceholderScene Build() => new SceneObject("placeholder").AddComponent<PlaceholderScene>();

    protected override void OnGui()
    {
        var label = Ui.Skin.Label;
        // The title's size is set on the skin's own label style, so the old size is kept here and
        // put back after it; otherwise the next label would come out at 48 too.
        var size = label.FontSize;
        Ui.BeginRow();
        Ui.Space(60);
        Ui.BeginColumn();
        Ui.Space(60);
        label.FontSize = 48;
        Ui.Label(Title);
        label.FontSize = size;
        Ui.Label("The boot layer is not in place yet; this scene proves the window, the GUI and the mouse.");
        Ui.Space(20);
        if (Ui.Button(ButtonText))
        {
            Clicks++;
            // Renewed before the box is drawn, so the same pass already shows "Clicks: 1" after
            // the first click.
            _counter = CounterText(Clicks);
            Log.Info("placeholder button clicked " + Clicks + " times");
        }
        Ui.Box(_counter);
        Ui.EndColumn();
        Ui.EndRow();
    }

    private static string CounterText(int clicks) => "Clicks: " + clicks;
}
