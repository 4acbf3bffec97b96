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

    /// <summary>Draws the canvas with canvas pixels scaled by <paramref name="scale"/> into the current target.</summary>
    public void Draw(Canvas canvas, Vector2 scale)
    {
        elements.Clear();
        canvas.Owner.GetAllInChildren(elements);
        foreach (var element in elements)
        {
            if (!element.IsActiveAndEnabled || element.Canvas != canvas)
                continue;
            var alpha = element.EffectiveAlpha;
            if (alpha <= 0)
                continue;
            switch (element)
            {
                case UIImage image:
                    DrawImage(image, scale, alpha);
                    break;
                case UIButton button:
                    DrawRect(button.Rect, scale, LookColor(button), alpha);
                    break;
                case UIText label:
                    text.DrawUIText(label, scale, alpha);
                    break;
            }
        }
    }

    private static EngineColor LookColor(UIButton button) => button.Look switch
    {
        ButtonLook.Hovered => button.HoverColor,
        ButtonLook.Pressed => button.PressedColor,
        _ => button.NormalColor,
    };

    private void DrawImage(UIImage image, Vector2 scale, float alpha)
    {
        if (image.Texture is null)
        {
            DrawRect(image.Rect, scale, image.Color, alpha);
            return;
        }

        var gpu = GpuTexture.For(image.Texture, resources);
        // Engine images are uploaded bottom row first; a negative source height shows them upright here.
        var source = new Rectangle(0, 0, gpu.Width, -gpu.Height);
        Raylib_cs.Raylib.DrawTexturePro(gpu.AsRaylib(), source, Scaled(image.Rect, scale), Vector2.Zero, 0, TextDrawer.ToRaylib(image.Color, alpha));
    }

    private static void DrawRect(UIRect rect, Vector2 scale, EngineColor color, float alpha) =>
        Raylib_cs.Raylib.DrawRectangleRec(Scaled(rect, scale), TextDrawer.ToRaylib(color, alpha));

    private static Rectangle Scaled(UIRect r, Vector2 scale) =>
        new(r.X * scale.X, r.Y * scale.Y, r.Width * scale.X, r.Height * scale.Y);
}
