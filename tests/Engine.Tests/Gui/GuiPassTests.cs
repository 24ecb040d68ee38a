/*
 * Checks what one GUI pass keeps apart between components and frames: drawing order, open layout
 * groups, the layout origin and the colour. Each test builds its components with Probe, whose
 * delegate runs as the GUI hook during RunFrames, and then reads the recording backend or the
 * collected log. Exceptions thrown in a hook end up in the log instead of leaving RunFrames, so
 * failures have to be looked for there.
 */
using Engine.Diagnostics;
using Engine.Gui;
using Engine.Scenes;
using Tests.Shared;
using Xunit;

namespace Engine.Tests.Gui;

public sealed class GuiPassTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly List<(string Message, LogType Type)> _log = [];

    public GuiPassTests() => Log.MessageReceived += (message, _, type) => _log.Add((message, type));

    public void Dispose() => _engine.Dispose();

    private static GuiProbe Probe(string name, Action draw)
    {
        var probe = new SceneObject(name).AddComponent<GuiProbe>();
        probe.Draw = draw;
        return probe;
    }

    [Fact]
    public void Gui_hooks_run_by_gui_order_and_in_creation_order_within_one_order()
    {
        var drawn = new List<string>();
        // Created first but drawn last. The probes a and b keep the default order, which must lie
        // between -1 and 10 for the expected list to hold.
        Probe("top", () => drawn.Add("top")).GuiOrder = 10;
        Probe("a", () => drawn.Add("a"));
        Probe("under", () => drawn.Add("under")).GuiOrder = -1;
        Probe("b", () => drawn.Add("b"));

        _engine.RunFrames(1);

        Assert.Equal(["under", "a", "b", "top"], drawn);
    }

    [Fact]
    public void Unbalanced_groups_are_logged_and_do_not_spoil_the_next_component_or_frame()
    {
        Probe("broken", () =>
        {
            Ui.BeginRow();
            Ui.EndColumn();
        });
        Probe("left open", () => Ui.BeginColumn());
        Probe("fine", () => Ui.Label("still here"));

        _engine.RunFrames(2);

        // Two entries, one per frame, come from the probe that ends a column inside its row.
        // Nothing is asserted about an entry for the column left open.
        Assert.Equal(2, _log.Count(e => e.Type == LogType.Exception && e.Message.Contains("end of a column while a row is open")));
        Assert.Contains("still here", _engine.Host.Gui.Texts);
    }

    [Fact]
    public void Each_component_lays_out_from_the_screen_corner_whatever_the_one_before_drew()
    {
        Probe("first", () =>
        {
            Ui.BeginColumn();
            Ui.Space(300);
            Ui.Label("first");
            Ui.EndColumn();
        });
        Probe("second", () => Ui.Label("second"));

        _engine.RunFrames(1);

        var second = _engine.Host.Gui.Find(WidgetKind.Label, "second")!.Rect;
        // The first probe moved down by 300, so any carried-over layout would show in Y.
        Assert.Equal((0f, 0f), (second.X, second.Y));
    }

    [Fact]
    public void Widgets_outside_a_gui_hook_are_refused()
    {
        // Called straight from the test body with no pass running.
        var error = Assert.Throws<InvalidOperationException>(() => Ui.Button("close"));
        Assert.Contains("GUI hook", error.Message);
    }

    [Fact]
    public void Colour_is_white_again_at_each_pass_while_skin_changes_last()
    {
        var colours = new List<GuiColour>();
        Probe("tint", () =>
        {
            colours.Add(Ui.Colour);
            Ui.Colour = new GuiColour(1, 0, 0, 1);
            Ui.Skin.Label.FontSize = 30;
            Ui.Label("x");
        });

        _engine.RunFrames(2);

        // The second reading follows a pass that ended with another colour, so white there shows
        // the reset.
        Assert.Equal([GuiColour.White, GuiColour.White], colours);
        // Two frames drew one label each, yet one entry is left: the recording covers the latest
        // pass.
        var drawn = Assert.Single(_engine.Host.Gui.Drawn);
        Assert.Equal((30, new GuiColour(1, 0, 0, 1)), (drawn.FontSize, drawn.Colour));
    }

    [Fact]
    public void Zero_font_size_draws_at_the_smallest_size_instead_of_failing()
    {
        Probe("tiny", () =>
        {
            Ui.Skin.Box.FontSize = 0;
            Ui.Box("a\nb");
        });

        _engine.RunFrames(1);

        Assert.Equal(["a", "b"], _engine.Host.Gui.Texts);
        // Needed because a hook that threw would not fail RunFrames.
        Assert.DoesNotContain(_log, e => e.Type == LogType.Exception);
    }
}
