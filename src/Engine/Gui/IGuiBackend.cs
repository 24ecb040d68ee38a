namespace Engine.Gui;

/// <summary>Where the immediate-mode GUI draws and where its pointer input comes from.</summary>
public interface IGuiBackend
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    /// <summary>Called at the start of every GUI pass; returns the pointer input of that pass.</summary>
    PointerInput BeginPass();

    void EndPass();

    /// <summary>Width in pixels of one line of text (no line breaks) at <paramref name="fontSize"/>.</summary>
    float MeasureLine(string line, int fontSize);

    void FillRect(GuiRect rect, GuiColour colour);

    /// <summary>Draws one line of text with its top-left corner at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    void DrawLine(string line, float x, float y, int fontSize, GuiColour colour);

    /// <summary>Limits later drawing to <paramref name="clip"/>.</summary>
    void SetClip(GuiRect clip);

    /// <summary>Tells the backend which widget was just laid out, with its text (none for a scroll view).</summary>
    void Widget(WidgetKind kind, string? text, GuiRect rect);
}
