using System.Numerics;
using Stillroom.Engine.Core;
using Stillroom.Engine.Rendering;

namespace Stillroom.Engine.UI;

/// <summary>A rectangle in canvas pixels, origin top left, y down.</summary>
public readonly record struct UIRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public Vector2 Center => new(X + (Width / 2), Y + (Height / 2));
}

/// <summary>A UI element: a rectangle in its canvas's pixels (not relative to its parents).</summary>
public abstract class UIElement : Component
{
    // What lies above it (its canvas, the nearest fade group) is asked for every element every frame by the drawing
    // and the pointer, and changes only with the tree: kept until the world's hierarchy changes.
    private Canvas? canvas;
    private FadeGroup? nearestGroup;
    private long aboveKnownAt = -1;

    public UIRect Rect { get; set; }

    /// <summary>The nearest canvas on its object or above it.</summary>
    public Canvas? Canvas
    {
        get
        {
            KnowWhatIsAbove();
            return canvas;
        }
    }

    /// <summary>Product of the opacities of the fade groups above it.</summary>
    public float EffectiveAlpha
    {
        get
        {
            KnowWhatIsAbove();
            var alpha = 1f;
            for (var group = nearestGroup; group is not null; group = group.Outer)
                alpha *= group.Alpha;
            return alpha;
        }
    }

    /// <summary>Whether a fade group above it catches the pointer, so the element hides what lies under it.</summary>
    public bool BlocksPointer
    {
        get
        {
            KnowWhatIsAbove();
            for (var group = nearestGroup; group is not null; group = group.Outer)
            {
                if (group.BlocksPointer)
                    return true;
            }

            return false;
        }
    }

    private void KnowWhatIsAbove()
    {
        var version = World.HierarchyVersion;
        if (aboveKnownAt == version)
            return;
        canvas = Owner.GetInParent<Canvas>();
        nearestGroup = Owner.GetInParent<FadeGroup>();
        aboveKnownAt = version;
    }
}

/// <summary>A group of UI with one opacity, 0 (clear) to 1.</summary>
public sealed class FadeGroup : Component
{
    private FadeGroup? outer;
    private long outerKnownAt = -1;

    public float Alpha { get; set; } = 1f;

    /// <summary>Whether the group's images catch the pointer, hiding buttons beneath (a blackout overlay does not).</summary>
    public bool BlocksPointer { get; set; }

    /// <summary>The next group above this one's object (its elements fade with both); kept until the tree changes.</summary>
    internal FadeGroup? Outer
    {
        get
        {
            var version = World.HierarchyVersion;
            if (outerKnownAt != version)
            {
                outer = Owner.Parent?.GetInParent<FadeGroup>();
                outerKnownAt = version;
            }

            return outer;
        }
    }
}

/// <summary>A flat coloured (or textured) rectangle.</summary>
public sealed class UIImage : UIElement
{
    public Color Color { get; set; } = Color.White;

    public Texture? Texture { get; set; }
}

public enum ButtonLook
{
    Normal,
    Hovered,
    Pressed,
}

/// <summary>A clickable rectangle with a look for hover and press. The UI input module drives its looks and clicks.</summary>
public sealed class UIButton : UIElement
{
    private readonly List<Action> clickHandlers = [];

    public Color NormalColor { get; set; } = new(0.2f, 0.2f, 0.2f);

    public Color HoverColor { get; set; } = new(0.35f, 0.35f, 0.35f);

    public Color PressedColor { get; set; } = new(0.1f, 0.1f, 0.1f);

    public bool Interactable { get; set; } = true;

    /// <summary>The pointer is over it.</summary>
    public bool IsHovered { get; private set; }

    /// <summary>The pointer's button went down on it and has not been released yet.</summary>
    public bool IsPressed { get; private set; }

    public ButtonLook Look => IsPressed && IsHovered ? ButtonLook.Pressed : IsHovered ? ButtonLook.Hovered : ButtonLook.Normal;

    /// <summary>The colour of the current look.</summary>
    public Color CurrentColor => Look switch
    {
        ButtonLook.Pressed => PressedColor,
        ButtonLook.Hovered => HoverColor,
        _ => NormalColor,
    };

    /// <summary>Takes the pointer: switched on, on an active object, interactable and not faded out.</summary>
    public bool AcceptsPointer => IsActiveAndEnabled && Interactable && EffectiveAlpha > 0;

    public void AddClickHandler(Action handler) => clickHandlers.Add(handler);

    /// <summary>Runs the click handlers, as a click on the button does. A failing handler is logged; the rest still run.</summary>
    public void Click()
    {
        foreach (var handler in clickHandlers.ToArray())
        {
            try
            {
                handler();
            }
            catch (Exception e)
            {
                World.Log.Error($"Click handler of button '{Owner.Name}' failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    internal void SetHovered(bool hovered) => IsHovered = hovered;

    internal void SetPressed(bool pressed) => IsPressed = pressed;
}
