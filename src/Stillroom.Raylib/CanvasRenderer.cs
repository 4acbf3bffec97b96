using System.Numerics;
using Raylib_cs;
using Stillroom.Engine.UI;
using EngineColor = Stillroom.Engine.Rendering.Color;

namespace Stillroom.Raylib;

/// <summary>Draws a canvas's images, buttons and texts in the 2D batch, each faded by its fade groups.</summary>
internal sealed class CanvasRenderer
{
    private readonly TextDrawer text;
    private readonly GpuResources resources;
    private readonly List<UIElement> elements = [];

    public CanvasRenderer(TextDrawer text, GpuResources resources)
    {
        this.text = text;
        this.resources = resources;
    }

    /// <summary>Draws the canvas into the current target, canvas pixel p at <paramref name="offset"/> + p × <paramref name="scale"/>.</summary>
    public void Draw(Canvas canvas, Vector2 offset, float scale)
    {
        canvas.CollectElements(elements);
        foreach (var element in elements)
        {
            var alpha = element.EffectiveAlpha;
            if (alpha <= 0)
                continue;
            switch (element)
            {
                case UIImage image:
                    DrawImage(image, offset, scale, alpha);
                    break;
                case UIButton button:
                    DrawRect(button.Rect, offset, scale, button.CurrentColor, alpha);
                    break;
                case UIText label:
                    text.DrawUIText(label, offset, scale, alpha);
                    break;
            }
        }
    }

    private void DrawImage(UIImage image, Vector2 offset, float scale, float alpha)
    {
        if (image.Texture is null)
        {
            DrawRect(image.Rect, offset, scale, image.Color, alpha);
            return;
        }

        var gpu = GpuTexture.For(image.Texture, resources);
        // Engine images are uploaded top row first, as raylib draws its own: upright as they are.
        var source = new Rectangle(0, 0, gpu.Width, gpu.Height);
        Raylib_cs.Raylib.DrawTexturePro(gpu.AsRaylib(), source, Scaled(image.Rect, offset, scale), Vector2.Zero, 0, TextDrawer.ToRaylib(image.Color, alpha));
    }

    private static void DrawRect(UIRect rect, Vector2 offset, float scale, EngineColor color, float alpha) =>
        Raylib_cs.Raylib.DrawRectangleRec(Scaled(rect, offset, scale), TextDrawer.ToRaylib(color, alpha));

    private static Rectangle Scaled(UIRect r, Vector2 offset, float scale) =>
        new(offset.X + (r.X * scale), offset.Y + (r.Y * scale), r.Width * scale, r.Height * scale);
}
