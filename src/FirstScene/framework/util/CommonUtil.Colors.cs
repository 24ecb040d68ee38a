using Engine.Gui;

namespace first_scene_common.framework_hotfix;

/// <summary>Colours from packed 0xRRGGBBAA integers.</summary>
public static partial class CommonUtil
{
    // The single-precision value nearest to 1/255; multiplying by it gives 1.0 for 255 exactly.
    private const float ByteToUnit = 0.003921569f;

    public static ByteColor toColor32(uint v) => new((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);

    public static ByteColor toColor32(int v) => toColor32(unchecked((uint)v));

    public static GuiColour toColor(uint v) =>
        new((byte)(v >> 24) * ByteToUnit, (byte)(v >> 16) * ByteToUnit, (byte)(v >> 8) * ByteToUnit, (byte)v * ByteToUnit);

    public static GuiColour toColor(int v) => toColor(unchecked((uint)v));
}
