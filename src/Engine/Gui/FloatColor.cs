namespace Engine.Gui;

/// <summary>A colour of four single-precision channels, each 0 to 1.</summary>
public readonly record struct FloatColor(float R, float G, float B, float A);
