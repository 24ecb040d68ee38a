namespace Engine.Gui;

/// <summary>
/// A row or column being laid out: widgets follow one another along its axis from its origin, within the
/// room it was given; its size is what its widgets took, up to its maximum.
/// </summary>
internal sealed class LayoutGroup
{
    public const float Spacing = 4;

    public GroupKind Kind;
    public float X;
    public float Y;
    public float RoomWidth;
    public float RoomHeight;
    public float MaxWidth;
    public float MaxHeight;
    public float UsedWidth;
    public float UsedHeight;
    private float _cursor;
    private bool _hasItems;

    private bool Horizontal => Kind == GroupKind.Row;

    public void Reset(GroupKind kind, float x, float y, float roomWidth, float roomHeight, float maxWidth, float maxHeight)
    {
        Kind = kind;
        X = x;
        Y = y;
        MaxWidth = maxWidth;
        MaxHeight = maxHeight;
        RoomWidth = Math.Min(roomWidth, maxWidth);
        RoomHeight = Math.Min(roomHeight, maxHeight);
        UsedWidth = 0;
        UsedHeight = 0;
        _cursor = 0;
        _hasItems = false;
    }

    /// <summary>Where the next widget goes and how much room is left for it.</summary>
    public GuiRect NextSlot()
    {
        if (_hasItems)
            _cursor += Spacing;
        return Horizontal
            ? new GuiRect(X + _cursor, Y, RoomWidth - _cursor, RoomHeight)
            : new GuiRect(X, Y + _cursor, RoomWidth, RoomHeight - _cursor);
    }

    /// <summary>Takes room for a widget of the given size in the slot that <see cref="NextSlot"/> gave.</summary>
    public void Advance(float width, float height)
    {
        if (Horizontal)
        {
            _cursor += width;
            UsedWidth = Math.Max(UsedWidth, _cursor);
            UsedHeight = Math.Max(UsedHeight, height);
        }
        else
        {
            _cursor += height;
            UsedHeight = Math.Max(UsedHeight, _cursor);
            UsedWidth = Math.Max(UsedWidth, width);
        }
        _hasItems = true;
    }

    /// <summary>Leaves exactly <paramref name="pixels"/> empty along the axis.</summary>
    public void Space(float pixels)
    {
        _cursor += pixels;
        if (Horizontal)
            UsedWidth = Math.Max(UsedWidth, _cursor);
        else
            UsedHeight = Math.Max(UsedHeight, _cursor);
        _hasItems = false;
    }

    /// <summary>The size the group takes in its parent.</summary>
    public (float Width, float Height) Size => (Math.Min(UsedWidth, MaxWidth), Math.Min(UsedHeight, MaxHeight));
}

/// <summary>What opened a layout group, so that the matching end call can be checked.</summary>
internal enum GroupKind
{
    Root,
    Row,
    Column,
    ScrollContent,
}
