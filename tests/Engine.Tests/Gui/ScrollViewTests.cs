/*
 * Checks layout, clipping, scrolling and thumb dragging on a console-like window. The constructor
 * installs the drawing delegate and runs one frame, so the tests can read widget positions from
 * the recording. _scroll and _text are shared with that delegate: it passes _scroll into
 * BeginScrollView and stores the result back, so a test can set either field, run a frame and see
 * the effect.
 */
using System.Numerics;
using Engine.Gui;
using Engine.Scenes;
using Tests.Shared;
using Xunit;

namespace Engine.Tests.Gui;

/// <summary>The layout a log console draws: a column centred by spaces, capped in size, with buttons above a scroll view.</summary>
public sealed class ScrollViewTests : IDisposable
{
    private const int Width = 1000;
    private const int Height = 500;
    private static readonly string LongText = string.Join("\n", Enumerable.Range(1, 200).Select(i => "line " + i));

    private readonly TestEngine _engine = new(s => s with { ScreenWidth = Width, ScreenHeight = Height });
    private Vector2 _scroll;
    private string _text = LongText;

    public ScrollViewTests()
    {
        var probe = new SceneObject("console").AddComponent<GuiProbe>();
        probe.Draw = () =>
        {
            // The channels are 255, 235 and 4 divided by 255, which is why the tint test can
            // compare with FromBytes(255, 235, 4).
            Ui.Colour = new GuiColour(1, 0.92156863f, 0.015686275f, 1);
            Ui.Skin.Box.FontSize = 20;
            Ui.Skin.Box.Alignment = TextAlignment.MiddleLeft;
            foreach (var style in new[] { Ui.Skin.VerticalBar, Ui.Skin.VerticalThumb, Ui.Skin.HorizontalBar, Ui.Skin.HorizontalThumb })
            {
                style.FixedWidth = 40;
                style.FixedHeight = 40;
            }
            Ui.BeginRow();
            // Half of the unused 30 percent goes before the column: 0.3 * 1000 * 0.5 = 150 across
            // and, below, 0.3 * 500 * 0.5 = 75 down. The inner column is then capped at 700 by
            // 350.
            Ui.Space((1 - 0.7f) * Width * 0.5f);
            Ui.BeginColumn();
            Ui.Space((1 - 0.7f) * Height * 0.5f);
            Ui.BeginColumn(0.7f * Width, 0.7f * Height);
            Ui.BeginRow();
            Ui.Button("close");
            Ui.Button("disable show");
            Ui.EndRow();
            _scroll = Ui.BeginScrollView(_scroll, true, true);
            Ui.Box(_text);
            Ui.EndScrollView();
            Ui.EndColumn();
            Ui.EndColumn();
            Ui.EndRow();
        };
        _engine.RunFrames(1);
    }

    public void Dispose() => _engine.Dispose();

    private RecordingGuiBackend Gui => _engine.Host.Gui;

    private GuiRect View => Gui.Find(WidgetKind.ScrollView, null)!.Rect;

    [Fact]
    public void Console_sits_centred_and_its_scroll_view_fills_the_capped_column()
    {
        var close = Gui.Find(WidgetKind.Button, "close")!.Rect;
        Assert.Equal(new Vector2(150, 75), new Vector2(close.X, close.Y));
        Assert.Equal(150 + 700, View.Right, 3);
        Assert.Equal(75 + 350, View.Bottom, 3);
        Assert.True(View.Y > close.Bottom);
    }

    [Fact]
    public void Text_is_tinted_by_the_colour_cut_to_the_view_and_drawn_at_the_box_font_size()
    {
        var lines = Gui.Drawn.Where(d => d.Text != null && d.Text.StartsWith("line ")).ToList();
        Assert.Equal("line 1", lines[0].Text);
        // The text has 200 lines, so an upper limit of 30 shows that lines outside the view are
        // not drawn.
        Assert.InRange(lines.Count, 2, 30);
        Assert.All(lines, l => Assert.Equal(20, l.FontSize));
        Assert.All(lines, l => Assert.Equal(GuiColour.FromBytes(255, 235, 4), l.Colour));
        // The clip must stop short of the 40 wide vertical bar; 0.01 allows for float rounding.
        Assert.All(lines, l => Assert.True(l.Clip.Right <= View.Right - 40 + 0.01f));
    }

    [Fact]
    public void Both_bars_are_drawn_at_the_fixed_thickness_even_when_the_text_fits()
    {
        _text = "short";
        _engine.RunFrames(2);
        // Picks bars by place: entries without text that begin in the 40 wide strip at the right
        // or bottom edge.
        var bars = Gui.Drawn.Where(d => d.Text == null && (d.Rect.X >= View.Right - 40.01f || d.Rect.Y >= View.Bottom - 40.01f)).ToList();
        Assert.Contains(bars, b => b.Rect.Width == 40 && b.Rect.X >= View.Right - 40.01f);
        Assert.Contains(bars, b => b.Rect.Height == 40 && b.Rect.Y >= View.Bottom - 40.01f);
    }

    [Fact]
    public void Wheel_over_the_view_scrolls_and_stops_at_the_ends()
    {
        var centre = View.Centre;
        Gui.MovePointer(centre.X, centre.Y);
        Gui.Wheel(-2);
        _engine.RunFrames(1);
        // Negative wheel values scroll towards the end, here by 48 per unit: 2 * 48 = 96.
        Assert.Equal(new Vector2(0, 96), _scroll);
        Gui.Wheel(1000);
        _engine.RunFrames(1);
        Assert.Equal(Vector2.Zero, _scroll);
        Gui.Wheel(-1000);
        _engine.RunFrames(1);
        var contentHeight = 200 * TextBlock.LineHeightOf(20) + 2 * Ui.Skin.Box.Padding;
        // The furthest position is the content height less the visible height, which is the view
        // without the 40 high horizontal bar.
        Assert.Equal(contentHeight - (View.Height - 40), _scroll.Y, 2);
    }

    [Fact]
    public void Position_that_is_not_a_number_falls_back_to_the_start()
    {
        // NaN makes ordinary comparisons false, so a clamp built on them alone could let it
        // through. Infinity must also go to zero, not to the far end.
        _scroll = new Vector2(float.NaN, float.PositiveInfinity);
        _engine.RunFrames(1);
        Assert.Equal(Vector2.Zero, _scroll);
        Assert.Contains("line 1", Gui.Texts);
    }

    [Fact]
    public void Wheel_outside_the_view_leaves_the_position()
    {
        // The view starts at x = 150, so this point is outside it. Over the view, the same wheel
        // input would scroll down.
        Gui.MovePointer(5, 5);
        Gui.Wheel(-3);
        _engine.RunFrames(1);
        Assert.Equal(Vector2.Zero, _scroll);
    }

    [Fact]
    public void Dragging_the_vertical_thumb_to_the_bottom_scrolls_to_the_end()
    {
        // The vertical bar's track, shortened by 40 where the horizontal bar lies. At position
        // zero the thumb is at its top, so a press 5 below the edge grabs it.
        var bar = new GuiRect(View.Right - 40, View.Y, 40, View.Height - 40);
        Gui.Press(bar.Centre.X, bar.Y + 5);
        _engine.RunFrames(1);
        // Goes 100 past the track to show that the drag stops at the end. The press had a frame of
        // its own, so the drag is under way before the pointer moves.
        Gui.MovePointer(bar.Centre.X, bar.Bottom + 100);
        _engine.RunFrames(1);
        var end = _scroll.Y;
        Gui.Release(bar.Centre.X, bar.Bottom + 100);
        _engine.RunFrames(1);
        Assert.True(end > 0);
        Assert.Equal(end, _scroll.Y);
        // The same limit as with the wheel, since bar.Height is already the view height less 40.
        Assert.Equal(200 * TextBlock.LineHeightOf(20) + 2 * Ui.Skin.Box.Padding - bar.Height, end, 2);
        Assert.Contains(Gui.Texts, t => t == "line 200");
    }
}
