using System.Numerics;
using Raylib_cs;
using Stillroom.Engine.Text;
using Stillroom.Engine.UI;
using EngineColor = Stillroom.Engine.Rendering.Color;

namespace Stillroom.Raylib;

/// <summary>Draws the pixel font: UI text laid out in its rectangle, and text standing in the room.</summary>
internal sealed class TextDrawer
{
    private readonly GlyphAtlas atlas;
    private readonly LaidOutText layout = new();

    public TextDrawer(GlyphAtlas atlas) => this.atlas = atlas;

    /// <summary>A UI text in its rectangle (canvas pixels, already in the 2D batch's coordinates), scaled by <paramref name="scale"/>.</summary>
    public void DrawUIText(UIText text, Vector2 scale, float alpha)
    {
        if (string.IsNullOrEmpty(text.Text))
            return;
        var rect = text.Rect;
        var settings = new TextSettings(
            text.FontSize, text.LineSpacing, text.Alignment, text.WordWrap, text.BestFit, text.BestFitMinSize, text.BestFitMaxSize);
        TextLayout.TryLayout(text.Text, rect.Width, rect.Height, settings, layout);
        var size = layout.FontSize > 0 ? layout.FontSize : text.FontSize;
        var tint = ToRaylib(text.Color, alpha);
        if (layout.Lines.Count == 0 && layout.Fits)
        {
            // A layout that "fits" with no lines has not laid anything out: draw the lines as written.
            DrawPlainLines(text.Text, new Vector2(rect.X, rect.Y), size, text.LineSpacing, scale, tint);
            return;
        }

        foreach (var line in layout.Lines)
        {
            var origin = new Vector2(rect.X + line.Origin.X, rect.Y + line.Origin.Y);
            DrawSpan(text.Text, line.Start, line.Length, origin, size, scale, tint);
        }
    }

    private void DrawPlainLines(string text, Vector2 origin, float size, float spacing, Vector2 scale, Color tint)
    {
        var start = 0;
        var y = origin.Y;
        while (start <= text.Length)
        {
            var end = text.IndexOf('\n', start);
            if (end < 0)
                end = text.Length;
            DrawSpan(text, start, end - start, new Vector2(origin.X, y), size, scale, tint);
            y += size * spacing;
            start = end + 1;
        }
    }

    /// <summary>One line of text in the 2D batch: glyph pixels land on whole screen pixels so text stays crisp.</summary>
    public void DrawSpan(string text, int start, int length, Vector2 origin, float size, Vector2 scale, Color tint)
    {
        var pixel = size / PixelFont.CellHeight;
        var texture = atlas.Texture.AsRaylib();
        var x = origin.X;
        var top = MathF.Round(origin.Y * scale.Y);
        var end = Math.Min(text.Length, start + length);
        for (var i = Math.Max(0, start); i < end; i++)
        {
            var c = text[i];
            if (c is '\n' or '\r')
                continue;
            var glyph = atlas.Lookup(c, out var tx, out var ty);
            if (c != ' ' && glyph.Width > 0)
            {
                var left = MathF.Round(x * scale.X);
                var source = new Rectangle(tx, ty, glyph.Width, PixelFont.CellHeight);
                var dest = new Rectangle(left, top, glyph.Width * pixel * scale.X, PixelFont.CellHeight * pixel * scale.Y);
                Raylib_cs.Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0, tint);
            }

            x += atlas.Advance(c, size);
        }
    }

    /// <summary>
    /// A text mesh as quads in world space, in the batch (whose matrices the caller has set). It reads from the
    /// object's -Z side: text x along local +X, text down along local -Y.
    /// </summary>
    public void DrawTextMesh(TextMesh mesh)
    {
        var text = mesh.Text;
        if (string.IsNullOrEmpty(text))
            return;
        var height = mesh.LineHeight;
        var pixel = height / PixelFont.CellHeight;
        var lines = 1;
        var widest = 0f;
        var width = 0f;
        foreach (var c in text)
        {
            if (c == '\n')
            {
                lines++;
                widest = MathF.Max(widest, width);
                width = 0;
                continue;
            }

            width += atlas.Advance(c, height);
        }

        widest = MathF.Max(widest, width);
        var blockHeight = lines * height;
        var (ax, ay) = AnchorFactors(mesh.Anchor);
        var left = -widest * ax;
        var top = blockHeight * ay;
        var model = GlMath.Placement(mesh.Owner);
        var color = mesh.Color;

        Rlgl.SetTexture(atlas.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4f(color.R, color.G, color.B, color.A);
        var x = left;
        var y = top;
        foreach (var c in text)
        {
            if (c == '\n')
            {
                x = left;
                y -= height;
                continue;
            }

            var glyph = atlas.Lookup(c, out var tx, out var ty);
            if (c != ' ' && glyph.Width > 0)
            {
                var x1 = x + (glyph.Width * pixel);
                var u0 = tx / (float)atlas.Width;
                var u1 = (tx + glyph.Width) / (float)atlas.Width;
                var v0 = ty / (float)atlas.Height;
                var v1 = (ty + PixelFont.CellHeight) / (float)atlas.Height;
                Vertex(model, x, y, u0, v0);
                Vertex(model, x, y - height, u0, v1);
                Vertex(model, x1, y - height, u1, v1);
                Vertex(model, x1, y, u1, v0);
            }

            x += atlas.Advance(c, height);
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

    /// <summary>Share of the block left of the anchor (x) and above it (y).</summary>
    private static (float X, float Y) AnchorFactors(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft => (0f, 0f),
        TextAnchor.UpperCenter => (0.5f, 0f),
        TextAnchor.UpperRight => (1f, 0f),
        TextAnchor.MiddleLeft => (0f, 0.5f),
        TextAnchor.MiddleCenter => (0.5f, 0.5f),
        TextAnchor.MiddleRight => (1f, 0.5f),
        TextAnchor.LowerLeft => (0f, 1f),
        TextAnchor.LowerCenter => (0.5f, 1f),
        _ => (1f, 1f),
    };

    public static Color ToRaylib(EngineColor c, float alpha = 1f) => new(
        ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A * alpha));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

}
