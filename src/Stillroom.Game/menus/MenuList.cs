using System.Numerics;
using Stillroom.Engine.Core;
using Stillroom.Engine.Input;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Text;
using Stillroom.Engine.UI;
using Stillroom.Game.Player;

namespace Stillroom.Game.Menus;

/// <summary>One line of a menu: a label, maybe a value, what confirming it does and what left and right do.</summary>
public sealed class MenuItem
{
    public required Func<string> Label { get; init; }

    /// <summary>A name that stays the same in every language (the label's text key), for tests and tools.</summary>
    public string Id { get; init; } = "";

    /// <summary>The value shown at the right (options); null for a plain button.</summary>
    public Func<string>? Value { get; init; }

    /// <summary>Confirm (Enter, Pad A, a click on the label).</summary>
    public Action? Activate { get; init; }

    /// <summary>Left (-1) and right (+1): a setting's previous and next value.</summary>
    public Action<int>? Step { get; init; }
}

/// <summary>
/// A menu on its own screen canvas: a heading, a column of items, and a hint line. Keyboard and gamepad move the
/// selection (up, down), change values (left, right) and confirm; the mouse selects by pointing and clicks. It
/// keeps running while the game is paused, and a full-screen backdrop keeps clicks from reaching what lies below.
/// </summary>
public sealed class MenuList : Component
{
    public const float RowHeight = 38f;
    private const float CanvasWidth = 1280f;
    private const float CanvasHeight = 720f;

    private static readonly Color RowColor = new(0.08f, 0.08f, 0.09f);
    private static readonly Color SelectedColor = new(0.32f, 0.30f, 0.24f);
    private static readonly Color TextColor = new(0.85f, 0.85f, 0.8f);
    private static readonly Color DimColor = new(0.6f, 0.6f, 0.58f);

    private readonly List<MenuItem> items = [];
    private readonly List<(UIImage Back, UIText Label, UIText Value)> rows = [];
    private Canvas canvas = null!;
    private UIText heading = null!;
    private UIText hint = null!;
    private int first;
    private int pressedRow = -1;
    private Vector2 lastMouse = new(-1, -1);
    private long openedFrame = -1;
    private bool dirty = true;

    /// <summary>Drawn over everything the game shows except a full-screen ad.</summary>
    public int SortOrder { get; init; } = 5000;

    /// <summary>Top of the first row, canvas pixels.</summary>
    public float Top { get; init; } = 260f;

    /// <summary>Width of the item column, canvas pixels (centred).</summary>
    public float Width { get; init; } = 460f;

    /// <summary>Rows shown at once; a longer list scrolls with the selection.</summary>
    public int VisibleRows { get; init; } = 10;

    /// <summary>Opacity of the backdrop over the game (the title draws its own).</summary>
    public float BackdropAlpha { get; init; } = 0.7f;

    public Func<string> Heading { get; set; } = static () => "";

    public Func<string> Hint { get; set; } = static () => "";

    /// <summary>Back (Escape, Pad B); null: back does nothing here.</summary>
    public Action? Back { get; set; }

    public int Selected { get; private set; }

    public bool IsOpen => Owner.ActiveSelf;

    /// <summary>Frame of the last thing the player did on this menu (moved, pointed, changed, confirmed).</summary>
    public long LastInteractionFrame { get; private set; } = -1;

    /// <summary>While set, the menu takes no input (a rebinding row is listening for a control).</summary>
    public bool InputHeld { get; set; }

    public IReadOnlyList<MenuItem> Items => items;

    protected override bool UpdatesWhilePaused => true;

    private bool built;

    protected override void OnCreate()
    {
        GameActions.EnsureDefined(World.Actions);
        Build();
    }

    public void SetItems(IEnumerable<MenuItem> newItems, int select = 0)
    {
        Build();
        items.Clear();
        items.AddRange(newItems);
        Selected = Math.Clamp(select, 0, Math.Max(0, items.Count - 1));
        pressedRow = -1;
        Refresh();
    }

    public void Open(int select = 0)
    {
        Build();
        Selected = Math.Clamp(select, 0, Math.Max(0, items.Count - 1));
        lastMouse = Input.MousePosition; // a pointer resting over a row does not take the selection
        pressedRow = -1;
        openedFrame = Time.FrameCount;
        Owner.SetActive(true);
        Refresh();
    }

    public void Close() => Owner.SetActive(false);

    /// <summary>The canvas rectangle of a shown item, for tests and the built-in player; null when it is scrolled away.</summary>
    public UIRect? RowRect(int index)
    {
        var row = index - first;
        return row >= 0 && row < rows.Count && index < items.Count ? rows[row].Back.Rect : null;
    }

    /// <summary>The item under a window pixel, or -1.</summary>
    public int ItemAt(Vector2 screenPixel) => IsOpen ? RowAt(canvas.ScreenToCanvas(screenPixel)) : -1;

    /// <summary>A canvas point as a window pixel.</summary>
    public Vector2 CanvasToScreen(Vector2 point) => canvas.CanvasToScreen(point);

    protected override void OnUpdate()
    {
        if (items.Count == 0)
            return;

        // The press that opened the menu is not also a press on it.
        if (!InputHeld && Time.FrameCount != openedFrame)
        {
            ReadPointer();
            ReadButtons();
        }

        // Texts are made again only when something changed: an open menu allocates nothing frame by frame.
        if (dirty)
            Refresh();
    }

    /// <summary>Shows the items' labels and values afresh in the next frame (after a change made from outside).</summary>
    public void Invalidate() => dirty = true;

    private void ReadButtons()
    {
        var actions = World.Actions;
        if (actions.WentDown(GameActions.MenuUp))
            Move(-1);
        if (actions.WentDown(GameActions.MenuDown))
            Move(1);
        if (actions.WentDown(GameActions.MenuLeft))
            StepSelected(-1);
        if (actions.WentDown(GameActions.MenuRight))
            StepSelected(1);
        if (actions.WentDown(GameActions.MenuConfirm))
            Confirm(Selected);
        else if (actions.WentDown(GameActions.MenuBack) && Back is { } back)
        {
            Touched();
            back();
        }
    }

    private void ReadPointer()
    {
        var input = Input;
        var mouse = input.MousePosition;
        // Only the player's own motion points at a row: a pointer the game put somewhere (freeing a captured cursor
        // sets it down in the window's middle) has a position that changed but no motion.
        var moved = mouse != lastMouse && input.MouseDelta != Vector2.Zero;
        lastMouse = mouse;
        var point = canvas.ScreenToCanvas(mouse);
        var over = RowAt(point);
        if (moved && over >= 0 && over != Selected)
        {
            Selected = over;
            Touched();
        }

        if (input.ScrollDelta != 0 && over >= 0)
            StepSelected(input.ScrollDelta > 0 ? 1 : -1);

        // Only the pointer clicks here: a pad's A confirms the selection instead (it is also the primary action).
        var actions = World.Actions;
        if (actions.WentDown(GameActions.MenuClick))
            pressedRow = over;
        if (!actions.WentUp(GameActions.MenuClick))
            return;
        var released = pressedRow;
        pressedRow = -1;
        if (released < 0 || released != over)
            return;
        Selected = over;
        var item = items[over];
        var valueRect = rows[over - first].Value.Rect;
        if (item.Step is not null && item.Value is not null && valueRect.Contains(point))
            StepSelected(point.X < valueRect.Center.X ? -1 : 1);
        else
            Confirm(over);
    }

    private int RowAt(Vector2 point)
    {
        for (var i = 0; i < rows.Count; i++)
        {
            var index = first + i;
            if (index < items.Count && rows[i].Back.Rect.Contains(point))
                return index;
        }

        return -1;
    }

    private void Move(int by)
    {
        Selected = ((Selected + by) % items.Count + items.Count) % items.Count;
        Touched();
    }

    private void StepSelected(int by)
    {
        Touched();
        items[Selected].Step?.Invoke(by);
    }

    private void Confirm(int index)
    {
        Touched();
        var item = items[index];
        if (item.Activate is { } activate)
            activate();
        else
            item.Step?.Invoke(1);
    }

    private void Touched()
    {
        LastInteractionFrame = Time.FrameCount;
        dirty = true;
    }

    private void Refresh()
    {
        dirty = false;
        if (Selected < first)
            first = Selected;
        if (Selected >= first + rows.Count)
            first = Selected - rows.Count + 1;
        first = Math.Clamp(first, 0, Math.Max(0, items.Count - rows.Count));
        heading.Text = Heading();
        hint.Text = Hint();
        for (var i = 0; i < rows.Count; i++)
        {
            var (back, label, value) = rows[i];
            var index = first + i;
            var shown = index < items.Count;
            back.Owner.SetActive(shown);
            if (!shown)
                continue;
            var item = items[index];
            var selected = index == Selected;
            back.Color = selected ? SelectedColor : RowColor;
            label.Text = item.Label();
            label.Color = selected ? Color.White : TextColor;
            label.Alignment = item.Value is null ? TextAnchor.MiddleCenter : TextAnchor.MiddleLeft;
            var text = item.Value?.Invoke() ?? "";
            value.Text = item.Value is not null && item.Step is not null ? $"< {text} >" : text;
            value.Color = selected ? Color.White : DimColor;
        }
    }

    private void Build()
    {
        if (built)
            return;
        built = true;
        canvas = Owner.Add(new Canvas { Mode = CanvasMode.ScreenSpace, PixelWidth = (int)CanvasWidth, PixelHeight = (int)CanvasHeight, SortOrder = SortOrder });

        // Catches the pointer over the whole window: nothing under an open menu can be clicked.
        var cover = World.CreateObject("Cover", Owner);
        cover.Add(new FadeGroup { BlocksPointer = true });
        cover.Add(new UIImage { Rect = new UIRect(-4000, -4000, 9280, 8720), Color = new Color(0, 0, 0, BackdropAlpha) });
        heading = Text("Heading", new UIRect(0, Top - 130, CanvasWidth, 80), 48, TextAnchor.MiddleCenter);
        var left = (CanvasWidth - Width) / 2f;
        for (var i = 0; i < VisibleRows; i++)
        {
            var y = Top + (i * RowHeight);
            var row = World.CreateObject($"Row{i}", Owner);
            var back = row.Add(new UIImage { Rect = new UIRect(left, y, Width, RowHeight - 4), Color = RowColor });
            var label = Text("Label", new UIRect(left + 16, y, Width - 32, RowHeight - 4), 24, TextAnchor.MiddleLeft, row);
            var value = Text("Value", new UIRect(left + (Width * 0.55f), y, (Width * 0.45f) - 16, RowHeight - 4), 24, TextAnchor.MiddleRight, row);
            rows.Add((back, label, value));
        }

        hint = Text("Hint", new UIRect(0, Top + (VisibleRows * RowHeight) + 16, CanvasWidth, 32), 18, TextAnchor.MiddleCenter);
        hint.Color = DimColor;
    }

    private UIText Text(string name, UIRect rect, int size, TextAnchor anchor, SceneObject? parent = null) =>
        World.CreateObject(name, parent ?? Owner).Add(new UIText
        {
            Rect = rect,
            FontSize = size,
            Alignment = anchor,
            WordWrap = false,
            BestFit = true,
            BestFitMinSize = 8,
            BestFitMaxSize = size,
            Color = TextColor,
        });
}
