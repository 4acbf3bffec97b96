using System.Numerics;
using Stillroom.Engine.Core;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Text;

namespace Stillroom.Engine.UI;

public enum CanvasMode
{
    /// <summary>Drawn flat over the game view; canvas pixels scale to the window.</summary>
    ScreenSpace,

    /// <summary>A rectangle in the room at the canvas object's placement, facing its forward's opposite (readable from the front).</summary>
    WorldSpace,
}

/// <summary>A rectangle in canvas pixels, origin top left, y down.</summary>
public readonly record struct UIRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public Vector2 Center => new(X + (Width / 2), Y + (Height / 2));
}

/// <summary>The root of a UI: its elements are the UI components on its object and below it.</summary>
public sealed class Canvas : Component
{
    public CanvasMode Mode { get; set; } = CanvasMode.ScreenSpace;

    /// <summary>The canvas's own resolution, pixels (its reference size on screen, or its texel size in the room).</summary>
    public int PixelWidth { get; set; } = 1280;

    public int PixelHeight { get; set; } = 720;

    /// <summary>World mode: the canvas's size in the room, world units.</summary>
    public Vector2 WorldSize { get; set; } = Vector2.One;

    /// <summary>Higher draws later (on top).</summary>
    public int SortOrder { get; set; }
}

/// <summary>A UI element: a rectangle in its canvas's pixels.</summary>
public abstract class UIElement : Component
{
    public UIRect Rect { get; set; }

    public Canvas? Canvas => Owner.GetInParent<Canvas>();

    /// <summary>Product of the opacities of the fade groups above it.</summary>
    public float EffectiveAlpha
    {
        get
        {
            var alpha = 1f;
            for (var o = Owner; o is not null; o = o.Parent)
            {
                var group = o.Get<FadeGroup>();
                if (group is not null)
                    alpha *= group.Alpha;
            }

            return alpha;
        }
    }
}

/// <summary>A group of UI with one opacity, 0 (clear) to 1.</summary>
public sealed class FadeGroup : Component
{
    public float Alpha { get; set; } = 1f;

    /// <summary>Whether the group catches the pointer (a blackout overlay does not).</summary>
    public bool BlocksPointer { get; set; }
}

/// <summary>A flat coloured (or textured) rectangle.</summary>
public sealed class UIImage : UIElement
{
    public Color Color { get; set; } = Color.White;

    public Texture? Texture { get; set; }
}

/// <summary>UI text in the pixel font, laid out in its rectangle; with best fit it picks the largest size that fits.</summary>
public sealed class UIText : UIElement
{
    public string Text { get; set; } = "";

    public int FontSize { get; set; } = 24;

    public bool BestFit { get; set; }

    public int BestFitMinSize { get; set; } = 8;

    public int BestFitMaxSize { get; set; } = 64;

    public float LineSpacing { get; set; } = 1f;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public bool WordWrap { get; set; } = true;

    public Color Color { get; set; } = Color.White;

    /// <summary>The size the last layout chose (best fit), or <see cref="FontSize"/>.</summary>
    public int ChosenFontSize { get; internal set; }

    /// <summary>Forgets the cached layout, so the next one is made afresh.</summary>
    public void InvalidateLayout()
    {
    }
}

public enum ButtonLook
{
    Normal,
    Hovered,
    Pressed,
}

/// <summary>A clickable rectangle with a look for hover and press.</summary>
public sealed class UIButton : UIElement
{
    private readonly List<Action> clickHandlers = [];

    public Color NormalColor { get; set; } = new(0.2f, 0.2f, 0.2f);

    public Color HoverColor { get; set; } = new(0.35f, 0.35f, 0.35f);

    public Color PressedColor { get; set; } = new(0.1f, 0.1f, 0.1f);

    public bool Interactable { get; set; } = true;

    public ButtonLook Look { get; internal set; }

    public void AddClickHandler(Action handler) => clickHandlers.Add(handler);

    /// <summary>Runs the click handlers, as a click on the button does.</summary>
    public void Click()
    {
        foreach (var handler in clickHandlers.ToArray())
            handler();
    }
}

/// <summary>The pointer as the UI sees it.</summary>
public class PointerEventData
{
    public int PointerId { get; init; }

    /// <summary>Window pixels, origin top left.</summary>
    public Vector2 Position { get; set; }

    /// <summary>False while the pointer is absent (the base module sees a locked cursor as absent).</summary>
    public bool IsPresent { get; set; }

    public UIElement? Hovered { get; set; }

    public UIElement? PressedOn { get; set; }
}

/// <summary>
/// Pointer-and-keyboard UI input: finds the element under the pointer (ray through world canvases, flat hit
/// on screen canvases), drives hover and press looks and clicks. Subclasses may change its three steps.
/// </summary>
public class UIInputModule : Component
{
    private readonly PointerEventData pointer = new() { PointerId = 0 };

    /// <summary>The pointer's data for this frame; absent while the engine's cursor is locked.</summary>
    protected virtual PointerEventData GetPointerData(int pointerId) => pointer;

    /// <summary>Pointer enters and leaves UI elements.</summary>
    protected virtual void ProcessHover(PointerEventData data)
    {
    }

    /// <summary>Drags (the game's UI has none to drag; the step exists so subclasses can take part).</summary>
    protected virtual void ProcessDrag(PointerEventData data)
    {
    }
}
