using System.Globalization;
using Engine.Gui;

namespace DownloadLogic;

/// <summary>Draws how far a download is: a bright fill on a dim track, with its percentage beside it.</summary>
internal static class ProgressBar
{
    private const float Height = 22;
    private static readonly GuiColour FillColour = GuiColour.FromBytes(72, 208, 104);
    private static readonly GuiColour TrackColour = GuiColour.FromBytes(74, 78, 94);

    public static void Draw(float width, long done, long total)
    {
        var fraction = total > 0 ? Math.Clamp((float)done / total, 0, 1) : 0;
        var filled = MathF.Round(width * fraction);
        var box = Ui.Skin.Box;
        var (fixedWidth, fixedHeight, fill) = (box.FixedWidth, box.FixedHeight, box.Fill);
        box.FixedHeight = Height;
        Ui.BeginRow();
        Part(box, filled, FillColour);
        // The fill and the track touch, so they read as one bar.
        Ui.Space(0);
        Part(box, width - filled, TrackColour);
        (box.FixedWidth, box.FixedHeight, box.Fill) = (fixedWidth, fixedHeight, fill);
        Ui.Space(8);
        Ui.Label(((int)(fraction * 100)).ToString(CultureInfo.InvariantCulture) + " %");
        Ui.EndRow();
    }

    /// <summary>One part of the bar; a part without a pixel of width is left out, since a width of 0 means the natural one.</summary>
    private static void Part(WidgetStyle box, float width, GuiColour colour)
    {
        if (width < 1)
            return;
        box.FixedWidth = width;
        box.Fill = colour;
        Ui.Box("");
    }
}
