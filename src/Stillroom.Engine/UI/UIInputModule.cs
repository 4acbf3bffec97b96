using System.Numerics;
using Stillroom.Engine.Core;
using Stillroom.Engine.Input;

namespace Stillroom.Engine.UI;

/// <summary>The pointer as the UI sees it.</summary>
public class PointerEventData
{
    public int PointerId { get; init; }

    /// <summary>Window pixels, origin top left.</summary>
    public Vector2 Position { get; set; }

    /// <summary>False while the pointer is absent (the base module sees a locked cursor as absent).</summary>
    public bool IsPresent { get; set; }

    /// <summary>The button under the pointer.</summary>
    public UIElement? Hovered { get; set; }

    /// <summary>The button the primary button went down on, until it is released.</summary>
    public UIElement? PressedOn { get; set; }

    /// <summary>Where the press began, window pixels.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>The pointer moved past the drag threshold while pressed.</summary>
    public bool IsDragging { get; set; }
}

/// <summary>
/// Pointer UI input: every frame it reads the pointer (<see cref="GetPointerData"/>), finds the topmost button under
/// it and moves hover (<see cref="ProcessHover"/>), presses and clicks (<see cref="ProcessPress"/>), then drags
/// (<see cref="ProcessDrag"/>). A locked cursor counts as no pointer. Subclasses may wrap the steps.
/// Screen canvases lie over world canvases; among screen canvases the higher sort order (then the later one) wins,
/// among world canvases the nearer hit.
/// </summary>
public class UIInputModule : Component
{
    /// <summary>Window pixels the pointer must travel while pressed before it counts as a drag.</summary>
    public const float DragThreshold = 5f;

    private readonly PointerEventData pointer = new() { PointerId = 0 };
    private readonly PointerEventData absent = new() { PointerId = -1 };
    private readonly List<UIElement> elements = [];

    /// <summary>The mouse pointer's state as of the last processed frame.</summary>
    public PointerEventData Pointer => pointer;

    /// <summary>Menus are what the player uses while the game is paused.</summary>
    protected internal override bool UpdatesWhilePaused => true;

    protected internal override void OnUpdate() => Process();

    /// <summary>One pass of the steps, as each frame runs it.</summary>
    public void Process()
    {
        var data = GetPointerData(0);
        ProcessHover(data);
        ProcessPress(data);
        ProcessDrag(data);
    }

    /// <summary>
    /// The topmost button that takes the pointer at a window pixel, over every active canvas; null when there is
    /// none or a pointer-blocking image lies over it.
    /// </summary>
    public UIButton? FindButtonAt(Vector2 screenPixel)
    {
        UIElement? best = null;
        var bestIsScreen = false;
        var bestOrder = int.MinValue;
        var bestDistance = float.PositiveInfinity;
        var all = World.ComponentsOf<Canvas>();
        for (var i = 0; i < all.Count; i++)
        {
            var canvas = all[i];
            if (!canvas.IsActiveAndEnabled)
                continue;
            if (!canvas.TryScreenToCanvas(screenPixel, out var point, out var distance))
                continue;
            var isScreen = canvas.Mode == CanvasMode.ScreenSpace;

            // Screen canvases cover world ones; a later screen canvas of equal order is drawn over an earlier one.
            var better = best is null
                         || (isScreen && !bestIsScreen)
                         || (isScreen && canvas.SortOrder >= bestOrder)
                         || (!isScreen && !bestIsScreen && distance < bestDistance);
            if (!better)
                continue;
            var hit = HitOnCanvas(canvas, point);
            if (hit is null)
                continue;
            best = hit;
            bestIsScreen = isScreen;
            bestOrder = canvas.SortOrder;
            bestDistance = distance;
        }

        return best as UIButton;
    }

    /// <summary>The mouse (pointer 0): its window position, absent while the engine's cursor is locked.</summary>
    protected virtual PointerEventData GetPointerData(int pointerId)
    {
        if (pointerId != pointer.PointerId)
            return absent;
        var locked = Input.CursorLock == CursorLockMode.Locked;
        pointer.IsPresent = !locked;
        pointer.Position = locked ? new Vector2(-1, -1) : Input.MousePosition;
        return pointer;
    }

    /// <summary>Pointer enters and leaves buttons: the topmost button under it takes the hover look.</summary>
    protected virtual void ProcessHover(PointerEventData data)
    {
        var target = PointerUsable(data) ? FindButtonAt(data.Position) : null;
        if (data.Hovered is UIButton old && old != target)
            old.SetHovered(false);
        target?.SetHovered(true);
        data.Hovered = target;
    }

    /// <summary>Primary button down over a button presses it; release over the same button clicks it.</summary>
    protected virtual void ProcessPress(PointerEventData data)
    {
        if (data.PressedOn is not null && !data.PressedOn.IsAlive())
            data.PressedOn = null;
        if (World.Actions.WentDown(InputActionMap.Primary) && data.IsPresent && data.Hovered is UIButton target)
        {
            data.PressedOn = target;
            data.PressPosition = data.Position;
            target.SetPressed(true);
        }

        var released = World.Actions.WentUp(InputActionMap.Primary) || !World.Actions.IsHeld(InputActionMap.Primary);
        if (!released || data.PressedOn is not UIButton pressed)
            return;
        data.PressedOn = null;
        data.IsDragging = false;
        pressed.SetPressed(false);
        if (data.IsPresent && data.Hovered == pressed && pressed.AcceptsPointer)
            pressed.Click();
    }

    /// <summary>Drags: the game's UI has nothing to drag, so this only tracks whether a press has become a drag.</summary>
    protected virtual void ProcessDrag(PointerEventData data)
    {
        if (!PointerUsable(data) || data.PressedOn is null)
        {
            data.IsDragging = false;
            return;
        }

        if (Vector2.Distance(data.Position, data.PressPosition) > DragThreshold)
            data.IsDragging = true;
    }

    protected internal override void OnDestroyed()
    {
        if (pointer.Hovered is UIButton hovered)
            hovered.SetHovered(false);
        if (pointer.PressedOn is UIButton pressed)
            pressed.SetPressed(false);
    }

    private bool PointerUsable(PointerEventData data) => data.IsPresent && Input.CursorLock != CursorLockMode.Locked;

    /// <summary>The topmost element that catches the pointer at a canvas pixel: a button that takes it, or a blocking image.</summary>
    private UIElement? HitOnCanvas(Canvas canvas, Vector2 point)
    {
        canvas.CollectElements(elements);
        UIElement? hit = null;
        for (var i = elements.Count - 1; i >= 0 && hit is null; i--)
        {
            var e = elements[i];
            if (!e.Rect.Contains(point))
                continue;
            if (e is UIButton button && button.AcceptsPointer)
                hit = button;
            else if (e is UIImage && e.BlocksPointer)
                hit = e;
        }

        elements.Clear();
        return hit;
    }
}
