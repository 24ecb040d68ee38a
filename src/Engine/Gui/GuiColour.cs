namespace Engine.Gui;

/// <summary>A colour with red, green, blue and alpha channels from 0 to 1.</summary>
public readonly record struct GuiColour(float R, float G, float B, float A)
{
    public static readonly GuiColour White = new(1, 1, 1, 1);

    /// <summary>The colour of 8-bit channels.</summary>
    public static GuiColour FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>This colour tinted by <paramref name="tint"/>, channel by channel.</summary>
    public GuiColour Times(GuiColour tint) => new(R * tint.R, G * tint.G, B * tint.B, A * tint.A);

    /// <summary>The 8-bit value of a channel, rounded and clamped.</summary>
    public static byte ToByte(float channel) => (byte)Math.Clamp(MathF.Round(channel * 255f), 0f, 255f);
}
