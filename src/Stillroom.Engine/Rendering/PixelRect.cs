using System.Numerics;

namespace Stillroom.Engine.Rendering;

/// <summary>A rectangle of whole window pixels, origin top left, y down.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Bottom => Y + Height;

    public int Right => X + Width;

    public Vector2 Center => new(X + (Width / 2f), Y + (Height / 2f));

    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;
}
