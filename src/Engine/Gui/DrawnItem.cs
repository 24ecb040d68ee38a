namespace Engine.Gui;

/// <summary>One thing a recording backend saw drawn: a filled rectangle, or a line of text (with its box) when <see cref="Text"/> is set.</summary>
public sealed record DrawnItem(GuiRect Rect, GuiColour Colour, string? Text, int FontSize, GuiRect Clip);
