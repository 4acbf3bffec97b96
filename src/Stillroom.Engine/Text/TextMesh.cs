using Stillroom.Engine.Core;
using Stillroom.Engine.Rendering;

namespace Stillroom.Engine.Text;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Text standing in the room at its object's placement, in the game's pixel font (the clock's digits, HUD lines).</summary>
public sealed class TextMesh : Component
{
    public string Text { get; set; } = "";

    /// <summary>Height of one line of text, world units.</summary>
    public float LineHeight { get; set; } = 0.1f;

    public Color Color { get; set; } = Color.White;

    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Drawn over everything, unlit (HUD lines in front of the camera).</summary>
    public bool Overlay { get; set; }
}
