using System.Numerics;
using Raylib_cs;
using Stillroom.Engine.Text;
using Stillroom.Engine.UI;
using EngineColor = Stillroom.Engine.Rendering.Color;

namespace Stillroom.Raylib;

/// <summary>Draws the engine's text layouts with its font atlas: UI text in the 2D batch, text meshes in the room.</summary>
internal sealed class TextDrawer
{
    private readonly GlyphAtlas atlas;

    public TextDrawer(GlyphAtlas atlas) => this.atlas = atlas;

    /// <summary>
    /// A UI text, its canvas pixels mapped to target pixels by <paramref name="offset"/> + p × <paramref name="scale"/>.
    /// Glyphs start on whole target pixels so text stays crisp.
    /// </summary>
    public void DrawUIText(UIText text, Vector2 offset, float scale, float alpha)
    {
        if (text.Text.Length == 0)
            return;
        var layout = text.GetLayout();
        var rect = text.Rect;
        var texture = atlas.Texture.AsRaylib();
        var tint = ToRaylib(text.Color, alpha);
        foreach (var quad in layout.Glyphs)
        {
            var glyph = atlas.Get(quad.Character);
            var source = new Rectangle(glyph.X, glyph.Y, glyph.Width, glyph.Height);
            var dest = new Rectangle(
                MathF.Round(offset.X + ((rect.X + quad.X) * scale)),
                MathF.Round(offset.Y + ((rect.Y + quad.Y) * scale)),
                quad.Width * scale,
                quad.Height * scale);
            Raylib_cs.Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0, tint);
        }
    }

    /// <summary>
    /// Lines of characters from a buffer (no string, no layout) at a window pixel, each font pixel
    /// <paramref name="pixel"/> window pixels large; '\n' starts a new line.
    /// </summary>
    public void DrawLines(ReadOnlySpan<char> chars, Vector2 at, int pixel, EngineColor color)
    {
        var texture = atlas.Texture.AsRaylib();
        var tint = ToRaylib(color);
        var x = at.X;
        var y = at.Y;
        foreach (var c in chars)
        {
            if (c == '\n')
            {
                x = at.X;
                y += (PixelFont.CellHeight + 2) * pixel;
                continue;
            }

            var glyph = atlas.Get(c);
            if (c != ' ')
            {
                var source = new Rectangle(glyph.X, glyph.Y, glyph.Width, glyph.Height);
                Raylib_cs.Raylib.DrawTexturePro(texture, source, new Rectangle(x, y, glyph.Width * pixel, glyph.Height * pixel), Vector2.Zero, 0, tint);
            }

            x += glyph.AdvanceUnits * pixel;
        }
    }

    /// <summary>Width and height of <see cref="DrawLines"/>'s text, window pixels.</summary>
    public Vector2 MeasureLines(ReadOnlySpan<char> chars, int pixel)
    {
        float width = 0, line = 0;
        var lines = 1;
        foreach (var c in chars)
        {
            if (c == '\n')
            {
                lines++;
                line = 0;
                continue;
            }

            line += atlas.Get(c).AdvanceUnits * pixel;
            width = MathF.Max(width, line);
        }

        return new Vector2(width, ((lines * (PixelFont.CellHeight + 2)) - 2) * pixel);
    }

    /// <summary>
    /// A text mesh as quads in world space, in the batch (whose matrices the caller has set): layout pixel (x, y) is
    /// position + right·x·k − up·y·k, read from the object's -Z side.
    /// </summary>
    public void DrawTextMesh(TextMesh mesh)
    {
        if (string.IsNullOrEmpty(mesh.Text))
            return;
        // Text grows and shrinks with its object's scale (the HUD prompt's "In" and "Out" animate it);
        // a text scaled to nothing is not drawn at all.
        var scale = mesh.Owner.LossyScale;
        if (MathF.Abs(scale.X * scale.Y) < 1e-6f)
            return;
        var layout = mesh.GetLayout();
        var k = mesh.WorldUnitsPerPixel;
        var model = Matrix4x4.CreateScale(scale) * GlMath.Placement(mesh.Owner);
        var color = mesh.Color;
        Rlgl.SetTexture(atlas.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4f(color.R, color.G, color.B, color.A);
        foreach (var quad in layout.Glyphs)
        {
            var glyph = atlas.Get(quad.Character);
            var x0 = quad.X * k;
            var x1 = (quad.X + quad.Width) * k;
            var y0 = -quad.Y * k;
            var y1 = -(quad.Y + quad.Height) * k;
            Vertex(model, x0, y0, glyph.U0, glyph.V0);
            Vertex(model, x0, y1, glyph.U0, glyph.V1);
            Vertex(model, x1, y1, glyph.U1, glyph.V1);
            Vertex(model, x1, y0, glyph.U1, glyph.V0);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Matrix4x4 model, float x, float y, float u, float v)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0), model);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public static Color ToRaylib(EngineColor c, float alpha = 1f) => new(
        ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A * alpha));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
