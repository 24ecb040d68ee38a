namespace Engine.Gui;

/// <summary>A text split into lines and measured at one font size.</summary>
internal sealed class TextBlock
{
    private static readonly char[] LineBreaks = ['\n'];

    public TextBlock(string text, int fontSize, IGuiBackend backend)
    {
        Lines = text.IndexOf('\n') < 0 ? [text] : text.Split(LineBreaks);
        Widths = new float[Lines.Length];
        for (var i = 0; i < Lines.Length; i++)
        {
            Lines[i] = Lines[i].TrimEnd('\r');
            Widths[i] = backend.MeasureLine(Lines[i], fontSize);
            Width = Math.Max(Width, Widths[i]);
        }
        FontSize = fontSize;
        LineHeight = LineHeightOf(fontSize);
        Height = Lines.Length * LineHeight;
    }

    public string[] Lines { get; }
    public float[] Widths { get; }
    public float Width { get; }
    public float Height { get; }
    public float LineHeight { get; }
    public int FontSize { get; }

    /// <summary>Marks the pass that last used the block, so blocks nobody draws any more can be dropped.</summary>
    public long LastUsed;

    public static float LineHeightOf(int fontSize) => MathF.Ceiling(fontSize * 1.2f);
}
