using System.Diagnostics;
using System.Numerics;
using Engine.Threading;

namespace Engine.Gui;

/// <summary>
/// The immediate-mode GUI that components call from their GUI hook. Widgets are laid out in the order they
/// are called, inside rows and columns; a button tells in the same call whether it was clicked.
/// </summary>
public static class Ui
{
    /// <summary>Tint of everything drawn after it is set; white at the start of every pass.</summary>
    public static GuiColour Colour
    {
        get => Context.Colour;
        set => Context.Colour = value;
    }

    /// <summary>The styles of the widgets; changes last from pass to pass.</summary>
    public static Skin Skin => Context.Skin;

    public static void BeginRow() => InPass.BeginGroup(GroupKind.Row, float.PositiveInfinity, float.PositiveInfinity);

    public static void EndRow() => InPass.EndGroup(GroupKind.Row);

    public static void BeginColumn() => InPass.BeginGroup(GroupKind.Column, float.PositiveInfinity, float.PositiveInfinity);

    /// <summary>A column that takes at most <paramref name="maxWidth"/> by <paramref name="maxHeight"/> pixels.</summary>
    public static void BeginColumn(float maxWidth, float maxHeight) => InPass.BeginGroup(GroupKind.Column, maxWidth, maxHeight);

    public static void EndColumn() => InPass.EndGroup(GroupKind.Column);

    /// <summary>Leaves <paramref name="pixels"/> empty along the current group's direction.</summary>
    public static void Space(float pixels) => InPass.Space(pixels);

    public static void Label(string text) => InPass.Label(text);

    public static void Box(string text) => InPass.Box(text);

    /// <summary>Draws a button; true when the pointer was pressed on it and released over it.</summary>
    public static bool Button(string text) => InPass.Button(text);

    /// <summary>
    /// Opens a scroll view that fills the room left in its group, with its content scrolled to
    /// <paramref name="position"/>; returns the position after the wheel and thumb drags of this pass.
    /// </summary>
    public static Vector2 BeginScrollView(Vector2 position, bool alwaysShowHorizontal, bool alwaysShowVertical) =>
        InPass.BeginScrollView(position, alwaysShowHorizontal, alwaysShowVertical);

    public static void EndScrollView() => InPass.EndScrollView();

    private static GuiContext Context
    {
        get
        {
            Debug.Assert(MainThread.IsMainThread, "GUI calls belong on the main thread");
            return GuiContext.Current ?? throw new InvalidOperationException("no GUI has been set up");
        }
    }

    private static GuiContext InPass
    {
        get
        {
            var context = Context;
            return context.InPass ? context : throw new InvalidOperationException("GUI widgets can only be drawn in a GUI hook");
        }
    }
}
