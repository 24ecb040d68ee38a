/*
 * Connects the GUI to Raylib: BeginPass turns the mouse state into one PointerInput, the drawing
 * methods convert rectangles and colours to Raylib's types, and SetClip maps the clip to scissor
 * mode. A scissor stays on from one SetClip to the next until EndPass ends it.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.Gui;

/// <summary>Draws the GUI in the Raylib window with its default font and reads the mouse; main thread only.</summary>
public sealed class RaylibGuiBackend : IGuiBackend
{
    /// <summary>
    /// Kept between passes, so PressedAt still tells where the last press began while the button is
    /// held or released.
    /// </summary>
    private Vector2 _pressedAt;

    public int ScreenWidth => Raylib.GetScreenWidth();
    public int ScreenHeight => Raylib.GetScreenHeight();

    public PointerInput BeginPass()
    {
        var position = Raylib.GetMousePosition();
        var pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        if (pressed)
            _pressedAt = position;
        return new PointerInput(position, Raylib.IsMouseButtonDown(MouseButton.Left), pressed, _pressedAt,
            Raylib.IsMouseButtonReleased(MouseButton.Left), Raylib.GetMouseWheelMove());
    }

    public void EndPass() => Raylib.EndScissorMode();

    /// <summary>
    /// Must use the same font and spacing as DrawLine, or centred and right-aligned text would be
    /// placed by a wrong width.
    /// </summary>
    public float MeasureLine(string line, int fontSize) =>
        Raylib.MeasureTextEx(Raylib.GetFontDefault(), line, fontSize, Spacing(fontSize)).X;

    public void FillRect(GuiRect rect, GuiColour colour) =>
        Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), ToRaylib(colour));

    public void DrawLine(string line, float x, float y, int fontSize, GuiColour colour) =>
        Raylib.DrawTextEx(Raylib.GetFontDefault(), line, new Vector2(MathF.Round(x), MathF.Round(y)), fontSize, Spacing(fontSize), ToRaylib(colour));

    public void SetClip(GuiRect clip)
    {
        // Ends the previous scissor before starting the next, so each clip replaces the last one;
        // nesting is already resolved by GuiContext, which intersects the clips.
        Raylib.EndScissorMode();
        Raylib.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
    }

    public void Widget(WidgetKind kind, string? text, GuiRect rect)
    {
    }

    /// <summary>Gap between characters; the default font is drawn with a tenth of its size between glyphs.</summary>
    private static float Spacing(int fontSize) => Math.Max(1, fontSize / 10);

    private static Color ToRaylib(GuiColour c) =>
        new(GuiColour.ToByte(c.R), GuiColour.ToByte(c.G), GuiColour.ToByte(c.B), GuiColour.ToByte(c.A));
}
