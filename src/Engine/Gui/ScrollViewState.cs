using System.Numerics;

namespace Engine.Gui;

/// <summary>What a scroll view keeps from pass to pass: its content size and the drag of its thumbs.</summary>
internal sealed class ScrollViewState
{
    /// <summary>Size of the content as the previous pass laid it out; unknown before the first end.</summary>
    public Vector2 Content;
    public bool HasContent;
    public float Grab;

    public GuiRect View;
    public GuiRect Viewport;
    public bool ShowVertical;
    public bool ShowHorizontal;
    public Vector2 Position;
    public GuiRect SavedClip;

    public Vector2 MaxScroll => new(Math.Max(0, Content.X - Viewport.Width), Math.Max(0, Content.Y - Viewport.Height));
}
