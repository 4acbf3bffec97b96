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
    private float laidWrap;

    public string Text { get; set; } = "";

    /// <summary>Height of one line of text, world units.</summary>
    public float LineHeight { get; set; } = 0.1f;

    public Color Color { get; set; } = Color.White;

    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Drawn over everything, unlit (HUD lines in front of the camera).</summary>
    public bool Overlay { get; set; }

    /// <summary>Overlay: each font pixel covers a whole number of screen pixels (at least one), so no stroke thins or drops.</summary>
    public bool SnapToPixels { get; set; }

    /// <summary>A copy one font pixel down and right in this colour, under the text: it reads over any background.</summary>
    public Color? Shadow { get; set; }

    /// <summary>A box in this colour behind the text, a little larger than it.</summary>
    public Color? Backing { get; set; }

    /// <summary>Lines wrap at this many layout pixels (font pixels); 0 keeps every line whole.</summary>
    public float WrapWidth { get; set; }

    /// <summary>World units per layout pixel of <see cref="GetLayout"/>.</summary>
    public float WorldUnitsPerPixel => LineHeight / PixelFont.CellHeight;

    /// <summary>
    /// The text laid out around the object's position at one layout pixel per font pixel (y down, no wrapping),
    /// placed so the anchor point sits at (0, 0). World point of layout pixel (x, y): position + right·x·k − up·y·k,
    /// k = <see cref="WorldUnitsPerPixel"/>; read from the object's -Z side, like a world canvas.
    /// </summary>
    public LaidOutText GetLayout()
    {
        if (layoutValid && laidAnchor == Anchor && laidWrap == WrapWidth && string.Equals(laidText, Text, StringComparison.Ordinal))
            return layout;

        // A rectangle of no height: alignment then places lines around the anchor point itself. With a wrap width
        // the lines are laid in that width and moved back so the anchor still sits at (0, 0).
        var wrap = WrapWidth > 0 && float.IsFinite(WrapWidth) ? WrapWidth : 0f;
        TextLayout.TryLayout(Text, wrap, 0, new TextSettings(PixelFont.CellHeight, Alignment: Anchor, WordWrap: wrap > 0), layout);
        if (wrap > 0)
        {
            var shift = wrap * ((int)Anchor % 3) / 2f;
            var lines = layout.Lines;
            for (var i = 0; i < lines.Count; i++)
                lines[i] = lines[i] with { Origin = lines[i].Origin - new System.Numerics.Vector2(shift, 0) };
        }

        laidText = Text ?? "";
        laidAnchor = Anchor;
        laidWrap = WrapWidth;
        layoutValid = true;
        return layout;
    }
}
