using Stillroom.Engine.Rendering;
using Stillroom.Engine.Text;
using Stillroom.Engine.UI;

namespace Stillroom.Raylib;

/// <summary>
/// What a world canvas's image was last drawn from: every element it draws, with all that its drawing reads. A
/// canvas that would draw the same again keeps its image: the terminal's screen changes a few times a second at
/// most, and drawing it anew is a pass of its own on the renderer every frame.
/// </summary>
internal sealed class CanvasContents
{
    private readonly List<UIElement> elements = [];
    private List<Drawn> last = [];
    private List<Drawn> now = [];
    private float lastScale = float.NaN;

    // Each element as CanvasRenderer draws it: an image's texture by its version and filter, a text by its words and layout.
    private readonly record struct Drawn(UIElement Element, float Alpha, UIRect Rect, Color Color, string? Text, TextSettings Settings,
        Texture? Texture, int TextureVersion, FilterMode TextureFilter);

    /// <summary>
    /// True when drawing the canvas at <paramref name="scale"/> texels per canvas pixel now would give another image
    /// than the last time this said true (and the first time); what it draws now is then the last.
    /// </summary>
    public bool Changed(Canvas canvas, float scale)
    {
        canvas.CollectElements(elements);
        now.Clear();
        foreach (var element in elements)
        {
            var alpha = element.EffectiveAlpha;
            if (alpha <= 0)
                continue;
            switch (element)
            {
                case UIImage image:
                    now.Add(new Drawn(image, alpha, image.Rect, image.Color, null, default, image.Texture, image.Texture?.Version ?? 0,
                        image.Texture?.Filter ?? default));
                    break;
                case UIButton button:
                    now.Add(new Drawn(button, alpha, button.Rect, button.CurrentColor, null, default, null, 0, default));
                    break;
                case UIText text:
                    now.Add(new Drawn(text, alpha, text.Rect, text.Color, text.Text, text.Settings, null, 0, default));
                    break;
            }
        }

        elements.Clear();
        if (scale == lastScale && Same(now, last))
            return false;
        (last, now) = (now, last);
        lastScale = scale;
        return true;
    }

    private static bool Same(List<Drawn> a, List<Drawn> b)
    {
        if (a.Count != b.Count)
            return false;
        for (var i = 0; i < a.Count; i++)
        {
            if (!a[i].Equals(b[i]))
                return false;
        }

        return true;
    }
}
