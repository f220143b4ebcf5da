using System.Numerics;

namespace SkyQuarry.Engine.Input;

/// <summary>One finger on the screen. Positions are in pixels with the origin at the bottom left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
