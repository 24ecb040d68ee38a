/*
 * Turns a sequence of widget calls into rectangles, backend draw calls and click or scroll
 * results. BeginPass fetches the pointer and opens a root group, BeginHook starts that layout
 * afresh, and EndPass closes what is open. In between, a widget asks the top group for a slot,
 * advances it by its own size, then tests the pointer and draws against the current clip. Nothing
 * names a widget: buttons, scroll bars and scroll view states are recognised from one pass to the
 * next by their call order alone, so callers must issue the same sequence for a press or drag to
 * survive.
 */
using System.Numerics;

namespace Engine.Gui;

/// <summary>
/// The state of the immediate-mode GUI: skin and colour, and during a pass the layout stack, the clip and
/// the pointer. Layout happens in a single pass: every widget is placed from what came before it, within
/// the room its group has left, so a widget knows its rectangle, and whether it was clicked, at once.
/// </summary>
internal sealed class GuiContext
{
    /// <summary>
    /// Pixels scrolled per wheel unit.
    /// </summary>
    private const float WheelStep = 48;

    private static readonly GuiColour BoxFill = new(0.17f, 0.18f, 0.23f, 0.9f);
    private static readonly GuiColour ButtonFill = new(0.3f, 0.3f, 0.36f, 1f);
    private static readonly GuiColour ButtonHover = new(0.42f, 0.42f, 0.5f, 1f);
    private static readonly GuiColour ButtonHeld = new(0.2f, 0.2f, 0.26f, 1f);
    private static readonly GuiColour BarFill = new(0.15f, 0.15f, 0.17f, 0.9f);
    private static readonly GuiColour ThumbFill = new(0.55f, 0.55f, 0.62f, 1f);

    private readonly IGuiBackend _backend;
    private readonly TextBlockCache _texts;
    /// <summary>
    /// Pool of groups that grows to the deepest nesting reached; only the first _depth entries are
    /// live, the rest wait for Push to reset them.
    /// </summary>
    private readonly List<LayoutGroup> _groups = [];
    /// <summary>
    /// States are matched to scroll views by their order in the pass and outlive it, since the
    /// content size measured at the end of one pass decides bars and limits in the next.
    /// </summary>
    private readonly List<ScrollViewState> _scrollViews = [];
    private readonly List<ScrollViewState> _openScrollViews = [];
    private int _depth;
    private int _scrollViewCount;
    private int _controlCount;
    /// <summary>
    /// Id of the button or scroll bar that holds the press, 0 for none. It is kept between passes,
    /// so a press in one pass can meet its release in a later one; ids start at 1.
    /// </summary>
    private int _active;
    private PointerInput _pointer;
    private GuiRect _clip;
    private GuiRect _screen;

    public GuiContext(IGuiBackend backend)
    {
        _backend = backend;
        _texts = new TextBlockCache(backend);
    }

    public static GuiContext? Current { get; set; }

    public Skin Skin { get; } = new();

    /// <summary>Tint of everything drawn; white at the start of every pass.</summary>
    public GuiColour Colour { get; set; } = GuiColour.White;

    public bool InPass { get; private set; }

    /// <summary>
    /// Counters restart here and not in BeginHook, so ids and scroll view states run on across the
    /// hooks of one pass instead of colliding.
    /// </summary>
    public void BeginPass()
    {
        _pointer = _backend.BeginPass();
        Colour = GuiColour.White;
        _screen = new GuiRect(0, 0, _backend.ScreenWidth, _backend.ScreenHeight);
        _scrollViewCount = 0;
        _controlCount = 0;
        _openScrollViews.Clear();
        BeginHook();
        InPass = true;
    }

    /// <summary>
    /// Gives the next GUI hook a layout of its own from the screen's top-left corner, so that one
    /// component's widgets do not push another's; what the previous hook left open is closed.
    /// </summary>
    public void BeginHook()
    {
        // Closing goes first because EndScrollView needs the group stack and restores an older
        // clip; the lines below then reset both.
        while (_openScrollViews.Count > 0)
            EndScrollView();
        SetClip(_screen);
        _depth = 0;
        Push(GroupKind.Root, _screen, float.PositiveInfinity, float.PositiveInfinity);
    }

    /// <summary>Ends the pass; groups and scroll views left open by a failing hook are closed here.</summary>
    public void EndPass()
    {
        while (_openScrollViews.Count > 0)
            EndScrollView();
        _depth = 0;
        // Frees the press even when the control that held it was not drawn in this pass; otherwise
        // a later control reaching the same id would appear held.
        if (_pointer.Released)
            _active = 0;
        _texts.EndPass();
        InPass = false;
        _backend.EndPass();
    }

    /// <summary>
    /// Takes the slot from the parent now, but the parent advances only in EndGroup, when the
    /// group's size is known.
    /// </summary>
    public void BeginGroup(GroupKind kind, float maxWidth, float maxHeight)
    {
        var slot = Top.NextSlot();
        Push(kind, slot, maxWidth, maxHeight);
    }

    public void EndGroup(GroupKind kind)
    {
        var group = Top;
        if (group.Kind != kind)
            throw new InvalidOperationException("end of a " + Describe(kind) + " while a " + Describe(group.Kind) + " is open");
        // After this, Top is the parent, which advances by the finished group's size, capped at
        // its maximum.
        _depth--;
        var (width, height) = group.Size;
        Top.Advance(width, height);
    }

    public void Space(float pixels) => Top.Space(pixels);

    public void Label(string text)
    {
        var (block, rect) = Lay(WidgetKind.Label, Skin.Label, text);
        DrawText(block, rect, Skin.Label);
    }

    public void Box(string text)
    {
        var (block, rect) = Lay(WidgetKind.Box, Skin.Box, text);
        Fill(rect, Skin.Box.Fill ?? BoxFill);
        DrawText(block, rect, Skin.Box);
    }

    /// <summary>True in the pass in which the pointer is released over the button it was pressed on.</summary>
    public bool Button(string text)
    {
        var style = Skin.Button;
        var (block, rect) = Lay(WidgetKind.Button, style, text);
        var id = ++_controlCount;
        // Tests the point of the press, not the current position, so a pointer that has moved on
        // since still activates the button it went down on. A press and release within one pass
        // pass through both this test and the next, and count as a click.
        if (_pointer.Pressed && Hits(rect, _pointer.PressedAt))
            _active = id;
        var clicked = false;
        if (_active == id && _pointer.Released)
        {
            clicked = Hits(rect, _pointer.Position);
            _active = 0;
        }
        // A release has already cleared _active, so the button shows its hover or normal fill in
        // the pass that reports the click.
        var fill = _active == id ? ButtonHeld : Hits(rect, _pointer.Position) ? ButtonHover : ButtonFill;
        Fill(rect, fill);
        DrawText(block, rect, style);
        return clicked;
    }

    /// <summary>Opens a scroll view filling the room left in its group; returns the scroll position after this pass's input.</summary>
    public Vector2 BeginScrollView(Vector2 position, bool alwaysShowHorizontal, bool alwaysShowVertical)
    {
        // NaN or infinity would spread through the clamping and into the content's coordinates, so
        // scrolling restarts at the origin.
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y))
            position = Vector2.Zero;
        if (_scrollViewCount == _scrollViews.Count)
            _scrollViews.Add(new ScrollViewState());
        var view = _scrollViews[_scrollViewCount++];
        var slot = Top.NextSlot();
        var width = float.IsFinite(slot.Width) ? Math.Max(0, slot.Width) : view.HasContent ? view.Content.X : 100;
        var height = float.IsFinite(slot.Height) ? Math.Max(0, slot.Height) : view.HasContent ? view.Content.Y : 100;
        // The parent advances here, by the view's outer size, so EndScrollView only pops the
        // content group and must not advance again.
        Top.Advance(width, height);

        var vThick = Thickness(Skin.VerticalBar.FixedWidth);
        var hThick = Thickness(Skin.HorizontalBar.FixedHeight);
        view.View = new GuiRect(slot.X, slot.Y, width, height);
        // Compares last pass's content with the full outer size, so one bar's thickness does not
        // by itself bring up the other. A 200 by 200 view with 150 by 500 content gets only a
        // vertical bar and, at thickness 16, a 184 by 200 viewport.
        view.ShowVertical = alwaysShowVertical || view.Content.Y > height;
        view.ShowHorizontal = alwaysShowHorizontal || view.Content.X > width;
        view.Viewport = new GuiRect(slot.X, slot.Y,
            Math.Max(0, width - (view.ShowVertical ? vThick : 0)),
            Math.Max(0, height - (view.ShowHorizontal ? hThick : 0)));
        _backend.Widget(WidgetKind.ScrollView, null, view.View);

        if (_pointer.Wheel != 0 && Hits(view.View, _pointer.Position))
            position.Y -= _pointer.Wheel * WheelStep;
        // Both ids are taken even when a bar is hidden, so a bar that appears or vanishes does not
        // shift the ids of later controls.
        var verticalId = ++_controlCount;
        var horizontalId = ++_controlCount;
        // Bars take input before the clip narrows to the viewport: they lie outside it, and Hits
        // would reject them afterwards.
        if (view.ShowVertical)
            position.Y = DragThumb(view, verticalId, vertical: true, position.Y);
        if (view.ShowHorizontal)
            position.X = DragThumb(view, horizontalId, vertical: false, position.X);
        // Until the content has been measured once, MaxScroll is zero and a full clamp would
        // discard the caller's starting position, so only the lower bound applies.
        position = view.HasContent ? Vector2.Clamp(position, Vector2.Zero, view.MaxScroll) : Vector2.Max(position, Vector2.Zero);
        view.Position = position;

        view.SavedClip = _clip;
        SetClip(_clip.Intersect(view.Viewport));
        // Scrolling shifts the content's origin: with the viewport at y 50 and a position of 30,
        // the first widget lands at y 20 and its top is clipped.
        var content = new GuiRect(view.Viewport.X - position.X, view.Viewport.Y - position.Y, view.Viewport.Width, view.Viewport.Height);
        Push(GroupKind.ScrollContent, content, float.PositiveInfinity, float.PositiveInfinity);
        _openScrollViews.Add(view);
        return position;
    }

    public void EndScrollView()
    {
        if (_openScrollViews.Count == 0)
            throw new InvalidOperationException("end of a scroll view while none is open");
        // Drops rows and columns left open inside the view; their sizes never reach the content
        // group and so are missing from the measured content.
        while (Top.Kind != GroupKind.ScrollContent)
            _depth--;
        var content = Top;
        _depth--;
        var view = _openScrollViews[^1];
        _openScrollViews.RemoveAt(_openScrollViews.Count - 1);
        view.Content = new Vector2(content.UsedWidth, content.UsedHeight);
        view.HasContent = true;
        // The outer clip must return before the bars are drawn, as they sit beside the viewport.
        SetClip(view.SavedClip);
        // The content may have shrunk in this pass, so the thumb is drawn within the new limit;
        // the caller's position is clamped in the next BeginScrollView.
        var position = Vector2.Clamp(view.Position, Vector2.Zero, view.MaxScroll);
        if (view.ShowVertical)
            DrawBar(view, vertical: true, position.Y);
        if (view.ShowHorizontal)
            DrawBar(view, vertical: false, position.X);
    }

    /// <summary>
    /// Needs an open group: with _depth at 0, as after EndPass, the index is -1 and the list
    /// throws.
    /// </summary>
    private LayoutGroup Top => _groups[_depth - 1];

    private void Push(GroupKind kind, GuiRect room, float maxWidth, float maxHeight)
    {
        if (_depth == _groups.Count)
            _groups.Add(new LayoutGroup());
        _groups[_depth++].Reset(kind, room.X, room.Y, room.Width, room.Height, maxWidth, maxHeight);
    }

    /// <summary>Measures a text widget, places it at its natural or fixed size and reports it to the backend.</summary>
    private (TextBlock Block, GuiRect Rect) Lay(WidgetKind kind, WidgetStyle style, string? text)
    {
        // The lower bound of 1 keeps the line height above zero, which DrawText divides by.
        var block = _texts.Get(text ?? string.Empty, Math.Max(1, style.FontSize));
        // NextSlot moves the cursor past the spacing, so it is called once per widget and paired
        // with one Advance.
        var slot = Top.NextSlot();
        var width = style.FixedWidth > 0 ? style.FixedWidth : block.Width + 2 * style.Padding;
        var height = style.FixedHeight > 0 ? style.FixedHeight : block.Height + 2 * style.Padding;
        Top.Advance(width, height);
        var rect = new GuiRect(slot.X, slot.Y, width, height);
        _backend.Widget(kind, text, rect);
        return (block, rect);
    }

    /// <summary>
    /// The clip test keeps widgets that are scrolled out of view from reacting to the pointer.
    /// </summary>
    private bool Hits(GuiRect rect, Vector2 point) => rect.Contains(point) && _clip.Contains(point);

    private void SetClip(GuiRect clip)
    {
        _clip = clip;
        _backend.SetClip(clip);
    }

    private void Fill(GuiRect rect, GuiColour colour)
    {
        // The overlap only decides whether to draw; the backend gets the whole rectangle and cuts
        // it to the clip it was given.
        var visible = rect.Intersect(_clip);
        if (visible.Width > 0 && visible.Height > 0)
            _backend.FillRect(rect, colour.Times(Colour));
    }

    /// <summary>Draws the lines of <paramref name="block"/> that fall inside the clip, aligned as the style says.</summary>
    private void DrawText(TextBlock block, GuiRect rect, WidgetStyle style)
    {
        var inner = new GuiRect(rect.X + style.Padding, rect.Y + style.Padding, rect.Width - 2 * style.Padding, rect.Height - 2 * style.Padding);
        // Relies on TextAlignment listing three columns per row: BottomCentre is 7, giving row 2
        // and column 1. Multiplying by the free space and halving then yields none, half or all of
        // it as the offset.
        var row = (int)style.Alignment / 3;
        var column = (int)style.Alignment % 3;
        var top = inner.Y + row * (inner.Height - block.Height) / 2;
        var first = (int)Math.Clamp(MathF.Floor((_clip.Y - top) / block.LineHeight), 0, block.Lines.Length);
        var last = (int)Math.Clamp(MathF.Floor((_clip.Bottom - top) / block.LineHeight), -1, block.Lines.Length - 1);
        for (var i = first; i <= last; i++)
        {
            var x = inner.X + column * (inner.Width - block.Widths[i]) / 2;
            _backend.DrawLine(block.Lines[i], x, top + i * block.LineHeight, block.FontSize, Colour);
        }
    }

    private static float Thickness(float fixedSize) => fixedSize > 0 ? fixedSize : 16;

    /// <summary>Moves a scroll position by a press on the bar or a drag of its thumb.</summary>
    private float DragThumb(ScrollViewState view, int id, bool vertical, float value)
    {
        var (bar, thumb, max) = BarGeometry(view, vertical, value);
        var along = vertical ? _pointer.Position.Y : _pointer.Position.X;
        if (_pointer.Pressed && Hits(bar, _pointer.PressedAt))
        {
            _active = id;
            var pressed = vertical ? _pointer.PressedAt.Y : _pointer.PressedAt.X;
            var thumbStart = vertical ? thumb.Y : thumb.X;
            var thumbLength = vertical ? thumb.Height : thumb.Width;
            // Remembers where the thumb was gripped so that it does not jump; a press elsewhere on
            // the bar uses half the thumb's length, which centres the thumb on the pointer.
            view.Grab = thumb.Contains(_pointer.PressedAt) ? pressed - thumbStart : thumbLength / 2;
        }
        // From here only the id counts, so a drag goes on when the pointer leaves the bar. The
        // release pass still applies its last position below.
        if (_active != id)
            return value;
        if (_pointer.Released)
            _active = 0;
        var trackStart = vertical ? bar.Y : bar.X;
        var travel = (vertical ? bar.Height - thumb.Height : bar.Width - thumb.Width);
        // Maps the thumb's place on its track to a scroll position: pointer 85 into a 200 track,
        // grab 10 and thumb 50 give 75 / 150, so half of max. A thumb filling the track has no
        // travel and yields 0.
        return travel > 0 ? Math.Clamp((along - view.Grab - trackStart) / travel, 0, 1) * max : 0;
    }

    private void DrawBar(ScrollViewState view, bool vertical, float value)
    {
        var (bar, thumb, _) = BarGeometry(view, vertical, value);
        Fill(bar, BarFill);
        Fill(thumb, ThumbFill);
    }

    /// <summary>The bar beside or below the viewport, its thumb at <paramref name="value"/>, and the furthest scroll.</summary>
    private (GuiRect Bar, GuiRect Thumb, float Max) BarGeometry(ScrollViewState view, bool vertical, float value)
    {
        // Depends on Viewport and Content being set already. The bars start at the viewport's
        // right and bottom edges and span only its length, which leaves the corner between them
        // empty.
        var port = view.Viewport;
        if (vertical)
        {
            var bar = new GuiRect(port.Right, port.Y, Thickness(Skin.VerticalBar.FixedWidth), port.Height);
            var style = Skin.VerticalThumb;
            var max = view.MaxScroll.Y;
            var length = ThumbLength(bar.Height, port.Height, view.Content.Y, style.FixedHeight);
            var thickness = Math.Min(bar.Width, Thickness(style.FixedWidth));
            // Zero max means nothing to scroll; the test avoids dividing by it and leaves the
            // thumb at the start.
            var start = max > 0 ? Math.Clamp(value / max, 0, 1) * (bar.Height - length) : 0;
            return (bar, new GuiRect(bar.X + (bar.Width - thickness) / 2, bar.Y + start, thickness, length), max);
        }
        else
        {
            var bar = new GuiRect(port.X, port.Bottom, port.Width, Thickness(Skin.HorizontalBar.FixedHeight));
            var style = Skin.HorizontalThumb;
            var max = view.MaxScroll.X;
            var length = ThumbLength(bar.Width, port.Width, view.Content.X, style.FixedWidth);
            var thickness = Math.Min(bar.Height, Thickness(style.FixedHeight));
            var start = max > 0 ? Math.Clamp(value / max, 0, 1) * (bar.Width - length) : 0;
            return (bar, new GuiRect(bar.X + start, bar.Y + (bar.Height - thickness) / 2, length, thickness), max);
        }
    }

    private static float ThumbLength(float track, float viewLength, float contentLength, float shortest)
    {
        // The thumb covers the visible share of the content: a 200 track showing 200 of 800 gives
        // 50. The skin's minimum may lengthen it, but never past the track.
        var share = contentLength > viewLength ? viewLength / contentLength : 1;
        return Math.Min(track, Math.Max(track * share, shortest));
    }

    private static string Describe(GroupKind kind) => kind switch
    {
        GroupKind.Row => "row",
        GroupKind.Column => "column",
        GroupKind.ScrollContent => "scroll view",
        _ => "pass",
    };
}
