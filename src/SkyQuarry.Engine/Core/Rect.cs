namespace SkyQuarry.Engine;

/// <summary>A rectangle; in interface coordinates the origin is the top left and y grows downwards.</summary>
public record struct Rect(float X, float Y, float Width, float Height)
{
    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly System.Numerics.Vector2 Center => new(X + (Width / 2), Y + (Height / 2));

    /// <summary>Edges count as inside.</summary>
    public readonly bool Contains(System.Numerics.Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}
