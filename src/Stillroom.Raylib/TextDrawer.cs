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

    // Raylib's plain white texture, for a backing box: asked for once here, where the window is open, not in the
    // frame a caption first shows (the first call of that native function allocated, in a window run).
    private readonly uint plainTexture;

    public TextDrawer(GlyphAtlas atlas)
    {
        this.atlas = atlas;
        plainTexture = Rlgl.GetTextureIdDefault();
    }

    /// <summary>
    /// A UI text, its canvas pixels mapped to target pixels by <paramref name="offset"/> + p × <paramref name="scale"/>.
    /// Glyphs start on whole target pixels so text stays crisp; every glyph of a text shares the same fraction, so
    /// rounding half up (never to even) moves them all alike and keeps their spacing whole.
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
                MathF.Floor(offset.X + ((rect.X + quad.X) * scale) + 0.5f),
                MathF.Floor(offset.Y + ((rect.Y + quad.Y) * scale) + 0.5f),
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
    /// Whether <see cref="DrawTextMesh"/> would draw anything: a text, at a scale. Text grows and shrinks with its
    /// object's scale (the HUD prompt's "In" and "Out" animate it); a text scaled to nothing is not drawn at all.
    /// </summary>
    public static bool WouldDraw(TextMesh mesh)
    {
        if (string.IsNullOrEmpty(mesh.Text))
            return false;
        var scale = mesh.Owner.LossyScale;
        return MathF.Abs(scale.X * scale.Y) >= 1e-6f;
    }

    /// <summary>
    /// A text mesh as quads in world space, in the batch (whose matrices the caller has set): layout pixel (x, y) is
    /// position + right·x·k − up·y·k, read from the object's -Z side.
    /// </summary>
    /// <param name="camera">For an overlay that snaps to pixels: the camera it is seen through.</param>
    /// <param name="screenHeight">For an overlay that snaps to pixels: the height of the picture it is drawn into.</param>
    public void DrawTextMesh(TextMesh mesh, Stillroom.Engine.Rendering.Camera? camera = null, int screenHeight = 0)
    {
        if (!WouldDraw(mesh))
            return;
        var scale = mesh.Owner.LossyScale;
        var layout = mesh.GetLayout();
        var k = mesh.WorldUnitsPerPixel * SnapFactor(mesh, camera, screenHeight, scale.Y);
        var model = Matrix4x4.CreateScale(scale) * GlMath.Placement(mesh.Owner);
        if (mesh.Backing is { } backing)
            DrawBacking(mesh, layout, model, k, backing);
        if (mesh.Shadow is { } shadow)
            DrawGlyphs(layout, model, k, shadow, k, -k);
        DrawGlyphs(layout, model, k, mesh.Color, 0, 0);
    }

    /// <summary>
    /// How much to scale an overlay so a font pixel covers a whole number of screen pixels: its screen size is
    /// found from its depth before the camera, and rounded to the nearest whole (at least one).
    /// </summary>
    private static float SnapFactor(TextMesh mesh, Stillroom.Engine.Rendering.Camera? camera, int screenHeight, float scale)
    {
        if (!mesh.SnapToPixels || camera is null || screenHeight <= 0)
            return 1f;
        var depth = Vector3.Dot(mesh.Owner.Position - camera.Owner.Position, camera.Owner.Forward);
        if (depth <= 1e-4f)
            return 1f;
        var pixelsPerUnit = screenHeight / (2f * depth * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));
        var fontPixel = mesh.WorldUnitsPerPixel * MathF.Abs(scale) * pixelsPerUnit;
        if (fontPixel <= 1e-4f)
            return 1f;
        return MathF.Max(1f, MathF.Round(fontPixel)) / fontPixel;
    }

    private void DrawBacking(TextMesh mesh, LaidOutText layout, Matrix4x4 model, float k, EngineColor c)
    {
        if (layout.Lines.Count == 0)
            return;
        var minX = float.MaxValue;
        var maxX = float.MinValue;
        foreach (var line in layout.Lines)
        {
            minX = MathF.Min(minX, line.Origin.X);
            maxX = MathF.Max(maxX, line.Origin.X + line.Width);
        }

        // Two font pixels of room around the text, one more below for the shadow.
        const float pad = 2f;
        var top = layout.Lines[0].Origin.Y;
        var x0 = (minX - pad) * k;
        var x1 = (maxX + pad + 1) * k;
        var y0 = -(top - pad) * k;
        var y1 = -(top + layout.BlockHeight + pad + 1) * k;
        Rlgl.SetTexture(plainTexture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4f(c.R, c.G, c.B, c.A);
        Vertex(model, x0, y0, 0, 0);
        Vertex(model, x0, y1, 0, 1);
        Vertex(model, x1, y1, 1, 1);
        Vertex(model, x1, y0, 1, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawGlyphs(LaidOutText layout, Matrix4x4 model, float k, EngineColor color, float dx, float dy)
    {
        Rlgl.SetTexture(atlas.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4f(color.R, color.G, color.B, color.A);
        foreach (var quad in layout.Glyphs)
        {
            var glyph = atlas.Get(quad.Character);
            var x0 = (quad.X * k) + dx;
            var x1 = ((quad.X + quad.Width) * k) + dx;
            var y0 = (-quad.Y * k) + dy;
            var y1 = (-(quad.Y + quad.Height) * k) + dy;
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
