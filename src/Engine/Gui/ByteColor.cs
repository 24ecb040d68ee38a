namespace Engine.Gui;

/// <summary>A colour of four 8-bit channels.</summary>
public readonly record struct ByteColor(byte R, byte G, byte B, byte A);
