namespace Engine.Gui;

/// <summary>The kinds of widget a GUI pass reports to its backend.</summary>
public enum WidgetKind
{
    Label,
    Box,
    Button,
    ScrollView,
}
