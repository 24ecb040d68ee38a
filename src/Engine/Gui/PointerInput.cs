using System.Numerics;

namespace Engine.Gui;

/// <summary>
/// The pointer as one GUI pass sees it: where it is, whether its button is held, and what happened to the
/// button and the wheel since the previous pass (a press and a release may both fall into one pass).
/// </summary>
public readonly record struct PointerInput(Vector2 Position, bool Down, bool Pressed, Vector2 PressedAt, bool Released, float Wheel);
