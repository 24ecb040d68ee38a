/*
 * Holds one style per text widget and scroll bar part, which GuiContext reads anew whenever it
 * lays out or draws one.
 */
namespace Engine.Gui;

/// <summary>The styles the immediate-mode GUI draws its widgets with; changes last until changed back.</summary>
public sealed class Skin
{
    public WidgetStyle Box { get; } = new() { FontSize = 16, Alignment = TextAlignment.TopCentre, Padding = 6 };
    public WidgetStyle Button { get; } = new() { FontSize = 16, Alignment = TextAlignment.MiddleCentre, Padding = 6 };
    public WidgetStyle Label { get; } = new() { FontSize = 16, Alignment = TextAlignment.TopLeft, Padding = 2 };
    public WidgetStyle VerticalBar { get; } = new() { FixedWidth = 16 };
    /// <summary>
    /// FixedHeight is the shortest length of this thumb, not its actual one, which follows from the
    /// content size.
    /// </summary>
    public WidgetStyle VerticalThumb { get; } = new() { FixedWidth = 16, FixedHeight = 20 };
    public WidgetStyle HorizontalBar { get; } = new() { FixedHeight = 16 };
    public WidgetStyle HorizontalThumb { get; } = new() { FixedWidth = 20, FixedHeight = 16 };
}
