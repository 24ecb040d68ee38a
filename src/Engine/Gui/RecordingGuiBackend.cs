using System.Numerics;

namespace Engine.Gui;

/// <summary>
/// A GUI backend without a screen: it keeps what the last pass drew and laid out, and takes pointer
/// input fed by the caller, which reaches the GUI in the next pass.
/// </summary>
public sealed class RecordingGuiBackend(int screenWidth, int screenHeight) : IGuiBackend
{
    /// <summary>Width of one character relative to the font size, like the window's default font.</summary>
    public const float CharacterWidth = 0.6f;

    private readonly List<DrawnItem> _drawn = [];
    private readonly List<LaidOutWidget> _widgets = [];
    private GuiRect _clip;
    private Vector2 _position;
    private bool _down;
    private bool _pressed;
    private Vector2 _pressedAt;
    private bool _released;
    private float _wheel;

    public int ScreenWidth { get; } = screenWidth;
    public int ScreenHeight { get; } = screenHeight;

    /// <summary>What the last pass drew, in drawing order.</summary>
    public IReadOnlyList<DrawnItem> Drawn => _drawn;

    /// <summary>The widgets of the last pass, in layout order.</summary>
    public IReadOnlyList<LaidOutWidget> Widgets => _widgets;

    /// <summary>The texts of the last pass, one per drawn line.</summary>
    public IEnumerable<string> Texts => _drawn.Where(d => d.Text != null).Select(d => d.Text!);

    public void MovePointer(float x, float y) => _position = new Vector2(x, y);

    public void Press(float x, float y)
    {
        MovePointer(x, y);
        _down = true;
        _pressed = true;
        _pressedAt = _position;
    }

    public void Release(float x, float y)
    {
        MovePointer(x, y);
        _down = false;
        _released = true;
    }

    /// <summary>A press and a release at one point, both seen by the next pass.</summary>
    public void Click(float x, float y)
    {
        Press(x, y);
        Release(x, y);
    }

    /// <summary>Turns the wheel; positive turns scroll the content up, towards its start.</summary>
    public void Wheel(float turns) => _wheel += turns;

    /// <summary>The last pass's widget of <paramref name="kind"/> showing <paramref name="text"/>, or null.</summary>
    public LaidOutWidget? Find(WidgetKind kind, string? text) =>
        _widgets.LastOrDefault(w => w.Kind == kind && w.Text == text);

    /// <summary>Clicks the middle of the button that the last pass drew with <paramref name="text"/>.</summary>
    public void ClickButton(string text)
    {
        var button = Find(WidgetKind.Button, text) ?? throw new InvalidOperationException("no button \"" + text + "\" was drawn");
        Click(button.Rect.Centre.X, button.Rect.Centre.Y);
    }

    PointerInput IGuiBackend.BeginPass()
    {
        _drawn.Clear();
        _widgets.Clear();
        var input = new PointerInput(_position, _down, _pressed, _pressedAt, _released, _wheel);
        _pressed = false;
        _released = false;
        _wheel = 0;
        return input;
    }

    void IGuiBackend.EndPass()
    {
    }

    public float MeasureLine(string line, int fontSize) => line.Length * fontSize * CharacterWidth;

    void IGuiBackend.FillRect(GuiRect rect, GuiColour colour) => _drawn.Add(new DrawnItem(rect, colour, null, 0, _clip));

    void IGuiBackend.DrawLine(string line, float x, float y, int fontSize, GuiColour colour) =>
        _drawn.Add(new DrawnItem(new GuiRect(x, y, MeasureLine(line, fontSize), TextBlock.LineHeightOf(fontSize)), colour, line, fontSize, _clip));

    void IGuiBackend.SetClip(GuiRect clip) => _clip = clip;

    void IGuiBackend.Widget(WidgetKind kind, string? text, GuiRect rect) => _widgets.Add(new LaidOutWidget(kind, text, rect));
}
