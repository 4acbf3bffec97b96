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
    private readonly LaidOutText layout = new();
    private bool layoutValid;
    private string laidText = "";
    private TextAnchor laidAnchor;

    public string Text { get; set; } = "";

    /// <summary>Height of one line of text, world units.</summary>
    public float LineHeight { get; set; } = 0.1f;

    public Color Color { get; set; } = Color.White;

    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Drawn over everything, unlit (HUD lines in front of the camera).</summary>
    public bool Overlay { get; set; }

    /// <summary>World units per layout pixel of <see cref="GetLayout"/>.</summary>
    public float WorldUnitsPerPixel => LineHeight / PixelFont.CellHeight;

    /// <summary>
    /// The text laid out around the object's position at one layout pixel per font pixel (y down, no wrapping),
    /// placed so the anchor point sits at (0, 0). World point of layout pixel (x, y): position + right·x·k − up·y·k,
    /// k = <see cref="WorldUnitsPerPixel"/>; read from the object's -Z side, like a world canvas.
    /// </summary>
    public LaidOutText GetLayout()
    {
        if (layoutValid && laidAnchor == Anchor && string.Equals(laidText, Text, StringComparison.Ordinal))
            return layout;

        // A rectangle of no size: alignment then places lines around the anchor point itself.
        TextLayout.TryLayout(Text, 0, 0, new TextSettings(PixelFont.CellHeight, Alignment: Anchor, WordWrap: false), layout);
        laidText = Text ?? "";
        laidAnchor = Anchor;
        layoutValid = true;
        return layout;
    }
}
