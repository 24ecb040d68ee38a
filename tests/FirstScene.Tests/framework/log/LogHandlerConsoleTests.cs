/*
 * Runs the log console inside a headless engine and checks what it draws, what it captures and
 * which files it writes. Most tests go through StartedConsole, which puts a LogHandler and a
 * colour probe on one object, then write to Log, run a frame and read the widgets recorded by the
 * GUI backend. Nothing recorded changes until a frame runs, so the order is configure, log or
 * click, run frames, assert. The fields _engine and _colourAfterConsole carry the state between
 * the helpers and a test, and Dispose releases whichever engine the field holds at the end.
 */
using Engine.Diagnostics;
using Engine.Gui;
using Engine.Scenes;
using first_scene_common.framework_hotfix;
using Tests.Shared;
using Xunit;

namespace FirstScene.Tests.framework.log;

public sealed class LogHandlerConsoleTests : IDisposable
{
    private static readonly GuiColour Yellow = GuiColour.FromBytes(255, 235, 4);

    /// <summary>
    /// Not readonly, because the editor test disposes this engine and puts another in its place;
    /// the helpers read the field at each call and so follow the change.
    /// </summary>
    private TestEngine _engine = NewEngine(isEditor: false);
    /// <summary>
    /// Stays null until a probe has drawn, and is overwritten in each later pass, so it holds the
    /// colour of the latest one.
    /// </summary>
    private GuiColour? _colourAfterConsole;

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The round screen size makes the layout numbers easy to check: a margin of 15% is 150 wide
    /// and 75 high.
    /// </summary>
    private static TestEngine NewEngine(bool isEditor) =>
        new(s => s with { ScreenWidth = 1000, ScreenHeight = 500, IsEditor = isEditor });

    private RecordingGuiBackend Gui => _engine.Host.Gui;

    private string ExceptionFile => Path.Combine(_engine.Settings.PersistentDataPath, "exception.txt");

    /// <summary>Reports the GUI colour that the components after the console draw with.</summary>
    private sealed class ColourProbe : Component
    {
        public Action<GuiColour>? Seen { get; set; }

        protected override void OnGui() => Seen?.Invoke(Ui.Colour);
    }

    /// <summary>Draws a tall column, as a game scene would, before the console draws.</summary>
    private sealed class TallScene : Component
    {
        protected override void OnGui()
        {
            Ui.BeginColumn();
            Ui.Space(400);
            Ui.Label("scene");
            Ui.EndColumn();
        }
    }

    /// <summary>
    /// The configure callback runs after the component is added but before the first frame, so
    /// settings are in place when the handler first draws. The probe's order is one above the
    /// console's, which makes it see the colour the console leaves behind.
    /// </summary>
    private LogHandler StartedConsole(Action<LogHandler>? configure = null)
    {
        var owner = new SceneObject("log");
        var handler = owner.AddComponent<LogHandler>();
        var probe = owner.AddComponent<ColourProbe>();
        probe.Seen = c => _colourAfterConsole = c;
        probe.GuiOrder = LogHandler.ConsoleGuiOrder + 1;
        configure?.Invoke(handler);
        _engine.RunFrames(1);
        return handler;
    }

    private bool ConsoleShown => Gui.Find(WidgetKind.Button, "close") != null;

    /// <summary>
    /// Takes the last box drawn, and gives null when there is none, which differs from the empty
    /// string of a box without text.
    /// </summary>
    private string? BoxText => Gui.Widgets.LastOrDefault(w => w.Kind == WidgetKind.Box)?.Text;

    [Fact]
    public void An_exception_shows_the_console_centred_with_its_two_buttons_above_the_text()
    {
        // The scene's column uses 400 of the 500 units of height. A console that continued the
        // scene's layout would start far below the expected 75.
        new SceneObject("scene").AddComponent<TallScene>();
        var skin = Ui.Skin;
        // Copied before the console exists, so the comparison at the end shows that font size 24
        // was used for drawing without staying in the shared skin.
        var (boxSize, boxAlignment, buttonSize) = (skin.Box.FontSize, skin.Box.Alignment, skin.Button.FontSize);
        StartedConsole(h => h.fontSize = 24);

        Log.Write("boom", "at A", LogType.Exception);
        _engine.RunFrames(1);

        var close = Gui.Find(WidgetKind.Button, "close")!.Rect;
        var disable = Gui.Find(WidgetKind.Button, "disable show")!.Rect;
        var view = Gui.Find(WidgetKind.ScrollView, null)!.Rect;
        // The margins are 15% on each side: 1000 * 0.15 = 150 and 500 * 0.15 = 75. The far edges
        // checked below are 1000 - 150 = 850 and 500 - 75 = 425.
        Assert.Equal((150f, 75f), (close.X, close.Y));
        Assert.Equal(close.Y, disable.Y);
        Assert.True(disable.X >= close.Right);
        Assert.True(view.Y >= close.Bottom);
        Assert.Equal(850f, view.Right, 3);
        Assert.Equal(425f, view.Bottom, 3);
        Assert.Equal("boom\nat A", BoxText);
        Assert.Contains(Gui.Drawn, d => d.Text == "boom" && d.FontSize == 24 && d.Colour == Yellow);
        Assert.Contains(Gui.Drawn, d => d.Text == "close" && d.FontSize == 24);
        Assert.Equal((boxSize, boxAlignment, buttonSize), (skin.Box.FontSize, skin.Box.Alignment, skin.Button.FontSize));
        Assert.Equal(40, skin.VerticalThumb.FixedHeight);
    }

    [Fact]
    public void The_console_draws_over_a_scene_made_after_it_and_its_colour_does_not_reach_the_scene()
    {
        var handler = StartedConsole();
        handler.EnableCatchLog(true);
        GuiColour? sceneColour = null;
        // This probe keeps its default order, unlike the one in StartedConsole, and still reads
        // white although the console set yellow in the frame before.
        new SceneObject("scene").AddComponent<ColourProbe>().Seen = c => sceneColour = c;
        new SceneObject("tall").AddComponent<TallScene>();

        Log.Write("boom", "at A", LogType.Exception);
        _engine.RunFrames(1);

        Assert.Equal(GuiColour.White, sceneColour);
        var widgets = Gui.Widgets.ToList();
        var scene = widgets.FindIndex(w => w.Text == "scene");
        // The lower bound 0 rejects an index of -1, so the scene label must have been drawn, and
        // the upper bound puts it before the close button. If the button is missing, the upper
        // bound becomes -2 and the check fails as well.
        Assert.InRange(scene, 0, widgets.FindIndex(w => w.Text == "close") - 1);
    }

    [Fact]
    public void The_colour_is_set_in_every_pass_and_left_set_even_while_the_console_is_hidden()
    {
        StartedConsole();

        _engine.RunFrames(1);

        Assert.False(ConsoleShown);
        Assert.Equal(Yellow, _colourAfterConsole);
    }

    [Fact]
    public void Close_hides_the_console_and_the_next_exception_is_shown_while_the_file_keeps_the_first()
    {
        StartedConsole();
        Log.Write("first", "at A", LogType.Exception);
        _engine.RunFrames(1);
        Log.Write("second", "at B", LogType.Exception);
        _engine.RunFrames(1);
        // The second exception does not replace the text while the first is still on show.
        Assert.Equal("first\nat A", BoxText);

        Gui.ClickButton("close");
        // Two frames leave a full pass after the one that handles the click, so the widgets read
        // next do not come from a pass that still drew the button.
        _engine.RunFrames(2);
        Assert.False(ConsoleShown);
        Log.Write("third", "at C", LogType.Exception);
        _engine.RunFrames(1);

        Assert.Equal("third\nat C", BoxText);
        // Only the message is in the file, without the stack text, and neither later exception has
        // replaced or extended it.
        Assert.Equal("first", File.ReadAllText(ExceptionFile));
    }

    [Fact]
    public void Disable_show_stops_the_capture_and_keeps_the_text_until_close()
    {
        var handler = StartedConsole();
        Log.Write("first", "at A", LogType.Exception);
        _engine.RunFrames(1);
        var errorFile = Path.Combine(_engine.Settings.PersistentDataPath, "error.txt");
        // Taken before the button is clicked; an equal text at the end proves that neither later
        // message was added.
        var captured = File.ReadAllText(errorFile);

        Gui.ClickButton("disable show");
        _engine.RunFrames(1);
        Log.Write("later", "at B", LogType.Error);
        Gui.ClickButton("close");
        _engine.RunFrames(2);
        Log.Write("after close", "at C", LogType.Exception);
        _engine.RunFrames(1);

        Assert.Equal(captured, File.ReadAllText(errorFile));
        Assert.False(ConsoleShown);
        Assert.Null(handler.ConsoleText);
    }

    [Fact]
    public void The_scroll_position_carries_over_to_the_next_text()
    {
        // A hundred lines are far taller than the view, which is at most 350 units high, so there
        // is something to scroll.
        var lines = string.Join("\n", Enumerable.Range(1, 100).Select(i => "line " + i));
        var handler = StartedConsole();
        Log.Write(lines, null, LogType.Exception);
        _engine.RunFrames(1);
        var view = Gui.Find(WidgetKind.ScrollView, null)!.Rect;
        // The pointer is put over the view first, so that the wheel turn is aimed at it.
        Gui.MovePointer(view.Centre.X, view.Centre.Y);
        Gui.Wheel(-5);
        _engine.RunFrames(1);
        var topLine = Gui.Texts.First(t => t.StartsWith("line "));

        handler.showException();
        _engine.RunFrames(1);

        Assert.NotEqual("line 1", topLine);
        Assert.Equal(topLine, Gui.Texts.First(t => t.StartsWith("line ")));
    }

    [Fact]
    public void With_showGUI_off_nothing_is_drawn_but_the_exception_is_captured()
    {
        var handler = StartedConsole(h => h.showGUI = false);

        Log.Write("boom", "at A", LogType.Exception);
        _engine.RunFrames(1);

        Assert.False(ConsoleShown);
        // White here means that the colour is not even set, whereas a console that is merely
        // hidden still leaves yellow.
        Assert.Equal(GuiColour.White, _colourAfterConsole);
        Assert.Equal("boom\nat A", handler.ConsoleText);
    }

    [Fact]
    public void With_maxLine_zero_the_console_shows_an_empty_box()
    {
        StartedConsole(h => h.maxLine = 0);

        Log.Write("boom", "at A", LogType.Exception);
        _engine.RunFrames(1);

        Assert.True(ConsoleShown);
        // A limit of zero empties the text but does not stop the console from opening.
        Assert.Equal(string.Empty, BoxText);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void In_the_editor_the_console_works_only_with_enableEditorShow(bool enableEditorShow, bool shown)
    {
        // The engine from the field initializer is not an editor one. It is disposed here because
        // the assignment below drops the last reference to it.
        _engine.Dispose();
        _engine = NewEngine(isEditor: true);
        var handler = StartedConsole(h => h.enableEditorShow = enableEditorShow);
        // Asking for the capture explicitly does not override enableEditorShow: the row with false
        // still expects no console.
        handler.EnableCatchLog(true);

        Log.Write("boom", "at A", LogType.Exception);
        _engine.RunFrames(1);

        Assert.Equal(shown, ConsoleShown);
        Assert.Equal(shown ? Yellow : GuiColour.White, _colourAfterConsole);
        // Holds for both rows, so in the editor an exception that is shown still leaves no
        // exception file.
        Assert.False(File.Exists(ExceptionFile));
    }
}
