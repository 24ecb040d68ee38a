/*
 * Checks when a button counts as clicked and how a row places its buttons. The constructor
 * installs a GuiProbe that draws two buttons and notes the frame number of each click on "close".
 * It then runs frame 1, because the tests take widget positions from the recording backend and
 * need a finished pass first. Input fed afterwards is therefore first seen in frame 2.
 */
using Engine.Gui;
using Engine.Scenes;
using Tests.Shared;
using Xunit;

namespace Engine.Tests.Gui;

public sealed class ButtonTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly List<long> _clicks = [];

    public ButtonTests()
    {
        var probe = new SceneObject("gui").AddComponent<GuiProbe>();
        probe.Draw = () =>
        {
            Ui.BeginRow();
            if (Ui.Button("close"))
                _clicks.Add(Engine.Frames.FrameClock.FrameCount);
            Ui.Button("disable show");
            Ui.EndRow();
        };
        _engine.RunFrames(1);
    }

    public void Dispose() => _engine.Dispose();

    private RecordingGuiBackend Gui => _engine.Host.Gui;

    /// <summary>
    /// Looked up anew on each use, so it follows the latest recording; it needs a pass that drew
    /// the button.
    /// </summary>
    private GuiRect CloseRect => Gui.Find(WidgetKind.Button, "close")!.Rect;

    [Fact]
    public void Click_fed_to_the_recording_triggers_the_button_in_that_pass_only()
    {
        Gui.ClickButton("close");
        _engine.RunFrames(3);
        Assert.Equal([2L], _clicks);
    }

    [Fact]
    public void Press_and_release_in_different_frames_click_on_release()
    {
        var centre = CloseRect.Centre;
        Gui.Press(centre.X, centre.Y);
        _engine.RunFrames(2);
        Assert.Empty(_clicks);
        // Frames 2 and 3 passed with the button held, so the click lands in frame 4. The release
        // is one unit off the press point, as the two need not match.
        Gui.Release(centre.X + 1, centre.Y);
        _engine.RunFrames(1);
        Assert.Equal([4L], _clicks);
    }

    [Theory]
    [InlineData("pressed on, released beside")]
    [InlineData("pressed beside, released on")]
    [InlineData("pressed on the other button, released on")]
    public void Only_a_press_and_release_both_on_the_button_click_it(string gesture)
    {
        var on = CloseRect.Centre;
        // Two units left of the button and 200 below its centre, so outside it on both axes.
        var beside = new System.Numerics.Vector2(CloseRect.X - 2, on.Y + 200);
        var other = Gui.Find(WidgetKind.Button, "disable show")!.Rect.Centre;
        var (press, release) = gesture switch
        {
            "pressed on, released beside" => (on, beside),
            "pressed beside, released on" => (beside, on),
            _ => (other, on),
        };
        Gui.Press(press.X, press.Y);
        _engine.RunFrames(1);
        Gui.Release(release.X, release.Y);
        // Runs a second frame so that a click reported late would be caught too.
        _engine.RunFrames(2);
        Assert.Empty(_clicks);
    }

    [Fact]
    public void Buttons_of_a_row_sit_side_by_side_and_draw_their_text_at_the_skin_font_size()
    {
        var other = Gui.Find(WidgetKind.Button, "disable show")!.Rect;
        Assert.Equal(CloseRect.Y, other.Y);
        Assert.True(other.X >= CloseRect.Right);
        var text = Assert.Single(Gui.Drawn, d => d.Text == "close");
        Assert.Equal(Ui.Skin.Button.FontSize, text.FontSize);
        Assert.True(CloseRect.Contains(text.Rect.Centre));
    }
}
