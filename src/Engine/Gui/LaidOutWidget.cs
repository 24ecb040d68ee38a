namespace Engine.Gui;

/// <summary>A widget as the GUI laid it out in a pass.</summary>
public sealed record LaidOutWidget(WidgetKind Kind, string? Text, GuiRect Rect);
