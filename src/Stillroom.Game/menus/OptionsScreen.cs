using Stillroom.Engine.Core;
using Stillroom.Engine.Input;
using Stillroom.Game.Locale;
using Stillroom.Game.Player;

namespace Stillroom.Game.Menus;

/// <summary>
/// The options screen, opened from the title and the pause menu: a row that turns the pages (sound, controls,
/// display, accessibility, keys), the page's rows, and Back. Changes apply at once; closing it saves them.
/// On the keys page, confirming an action waits for the next control pressed and binds it.
/// </summary>
public sealed class OptionsScreen : Component
{
    /// <summary>Real seconds a rebinding row waits for a control before giving up.</summary>
    public const float CaptureSeconds = 5f;

    private const int KeysPage = 4;
    private const int PageCount = 5;

    private MenuList list = null!;
    private IReadOnlyList<(string TitleKey, IReadOnlyList<MenuItem> Rows)> pages = [];
    private int page;
    private string? capturing;
    private float captureLeft;
    private bool releaseHold;

    public required PlayerOptions Options { get; init; }

    /// <summary>Runs once the screen has closed (the caller shows its own menu again).</summary>
    public Action? Closed { get; set; }

    /// <summary>Drawn over the menu that opened it.</summary>
    public int SortOrder { get; init; } = 6000;

    public bool IsOpen => Owner.ActiveSelf;

    public int Page => page;

    /// <summary>The action waiting for a control, or null.</summary>
    public string? Capturing => capturing;

    public MenuList List => list;

    protected override bool UpdatesWhilePaused => true;

    protected override void OnCreate()
    {
        GameActions.EnsureDefined(World.Actions);
        list = World.CreateObject("OptionsList", Owner).Add(new MenuList
        {
            SortOrder = SortOrder,
            Top = 150,
            Width = 820,
            VisibleRows = 13,
            BackdropAlpha = 0.95f,
        });
        list.Heading = () => Text("options.title");
        list.Hint = () => capturing is null ? Text("options.hint") : Text("options.pressControl");
        list.Back = Close;
        pages = Options.Pages();
    }

    public void Open()
    {
        Owner.SetActive(true);
        page = 0;
        Rebuild(0);
        list.Open();
    }

    public void Close()
    {
        if (!IsOpen)
            return;
        capturing = null;
        list.InputHeld = false;
        Options.Save();
        Owner.SetActive(false);
        Closed?.Invoke();
    }

    /// <summary>Turns to a page (wrapping), keeping the page row selected.</summary>
    public void TurnPage(int by)
    {
        page = ((page + by) % PageCount + PageCount) % PageCount;
        Rebuild(0);
    }

    protected override void OnUpdate()
    {
        if (releaseHold)
        {
            releaseHold = false;
            list.InputHeld = false;
        }

        if (capturing is null)
            return;
        captureLeft -= Time.UnscaledDeltaTime;
        if (World.Actions.TryCaptureAny(out var binding))
        {
            Bind(capturing, binding);
            EndCapture();
        }
        else if (captureLeft <= 0)
        {
            EndCapture();
        }
    }

    private void EndCapture()
    {
        capturing = null;
        releaseHold = true; // the control just pressed must not also move the menu
    }

    /// <summary>A pad control takes the action's first pad slot, anything else its first keyboard-and-mouse slot.</summary>
    private void Bind(string action, InputBinding binding)
    {
        var bindings = World.Actions.Find(action)!.Bindings;
        var slot = bindings.Count;
        for (var i = 0; i < bindings.Count; i++)
        {
            if (bindings[i].IsGamepad == binding.IsGamepad)
            {
                slot = i;
                break;
            }
        }

        World.Actions.Rebind(action, slot, binding);
        Log.Info($"Bound {action} to {binding.Token}");
    }

    private void StartCapture(string action)
    {
        capturing = action;
        captureLeft = CaptureSeconds;
        list.InputHeld = true;
    }

    private void Rebuild(int select)
    {
        var items = new List<MenuItem>
        {
            new()
            {
                Label = () => Text("options.section"),
                Value = () => Text(PageTitle(page)),
                Step = TurnPage,
            },
        };
        if (page == KeysPage)
            items.AddRange(KeyRows());
        else
            items.AddRange(pages[page].Rows);
        items.Add(new MenuItem { Label = () => Text("menu.back"), Activate = Close });
        list.SetItems(items, select);
    }

    private string PageTitle(int index) => index == KeysPage ? "options.page.keys" : pages[index].TitleKey;

    private IEnumerable<MenuItem> KeyRows()
    {
        var map = World.Actions;
        foreach (var action in GameActions.Rebindable)
        {
            var name = action;
            yield return new MenuItem
            {
                Label = () => Text("action." + name),
                Value = () => capturing == name ? "..." : map.Caption(name),
                Activate = () => StartCapture(name),
            };
        }

        yield return new MenuItem
        {
            Label = () => Text("options.resetKeys"),
            Activate = () =>
            {
                map.ResetToDefaults();
                Log.Info("Key bindings reset to the defaults");
            },
        };
    }

    private string Text(string key) => UiText.Get(key, Options.Language);
}
