namespace Engine.Gui;

/// <summary>
/// How one kind of widget looks. A fixed size of 0 means the widget takes its natural size. For scrollbars
/// the fixed size across the bar is its thickness (a vertical bar's width, a horizontal bar's height); for
/// thumbs the fixed size across is the thickness and the one along the bar is the shortest the thumb gets.
/// </summary>
public sealed class WidgetStyle
{
    public int FontSize { get; set; }
    public TextAlignment Alignment { get; set; }
    public float FixedWidth { get; set; }
    public float FixedHeight { get; set; }
    /// <summary>Room between the widget's edge and its text, on every side.</summary>
    public float Padding { get; set; }
    /// <summary>Colour a box is filled with; none keeps the skin's own.</summary>
    public GuiColour? Fill { get; set; }
}
