using Stillroom.Engine.Core;
using Stillroom.Engine.Input;
using Stillroom.Game.Locale;
using Stillroom.Game.Player;

namespace Stillroom.Game.Menus;

/// <summary>
/// Pause in the room: the pause action (Escape, P, F10, Pad Start) or the window losing focus
/// (<c>input.pauseOnFocusLoss</c>) stops the game clock and the sound, frees the cursor and shows Resume, Options
/// and Quit to desktop, which asks first (No is chosen until the player moves). Resume puts back the cursor as it
/// was. With <c>input.escapeQuits</c>, Escape quits instead.
/// A full-screen ad holds the game itself, so nothing pauses while one is up.
/// </summary>
public sealed class PauseMenu : Component
{
    private MenuList list = null!;
    private OptionsScreen options = null!;
    private bool hadWindowFocus;
    private CursorLockMode lockBefore;
    private bool cursorVisibleBefore;
    private bool awaitingClickBack;
    private MenuItem[] pauseItems = [];
    private MenuItem[] quitItems = [];

    public required PlayerOptions Options { get; init; }

    /// <summary>Off for the built-in player: it never pauses by itself.</summary>
    public bool PauseOnFocusLoss { get; set; } = true;

    public bool IsPaused { get; private set; }

    public MenuList List => list;

    public OptionsScreen OptionsScreen => options;

    protected override bool UpdatesWhilePaused => true;

    public static PauseMenu Build(World world, GameContext context)
    {
        var root = world.CreateObject("PauseMenu");
        return root.Add(new PauseMenu
        {
            Options = new PlayerOptions(world, context),
            PauseOnFocusLoss = !context.Options.Autoplay,
        });
    }

    protected override void OnCreate()
    {
        GameActions.EnsureDefined(World.Actions);
        list = World.CreateObject("PauseList", Owner).Add(new MenuList { Top = 300, Width = 460, VisibleRows = 3 });
        list.Hint = () => Text("menu.hint");
        pauseItems =
        [
            new MenuItem { Id = "menu.resume", Label = () => Text("menu.resume"), Activate = Resume },
            new MenuItem { Id = "menu.options", Label = () => Text("menu.options"), Activate = OpenOptions },
            new MenuItem { Id = "menu.quitDesktop", Label = () => Text("menu.quitDesktop"), Activate = AskToQuit },
        ];
        quitItems =
        [
            new MenuItem { Id = "menu.no", Label = () => Text("menu.no"), Activate = () => ShowPauseItems(2) },
            new MenuItem { Id = "menu.yes", Label = () => Text("menu.yes"), Activate = QuitGame },
        ];
        ShowPauseItems(0);
        list.Close();
        var optionsObject = World.CreateObject("Options", Owner);
        options = optionsObject.Add(new OptionsScreen { Options = Options, Closed = () => list.Open(1) });
        optionsObject.SetActive(false);
    }

    protected override void OnStart()
    {
        // The room's camera, look and manager exist now: the player's options reach them.
        _ = GameManager.Instance;
        Options.ApplyAll();
        hadWindowFocus = World.App.WindowHasFocus;
    }

    protected override void OnUpdate()
    {
        WatchFocus();
        if (!IsPaused)
        {
            // The manager is looked for only when the key goes down, not in every frame of the room.
            if (World.Actions.WentDown(GameActions.Pause) && !(World.Actions.WentDown(GameActions.Quit) && World.FindFirst<GameManager>() is { escapeQuits: true }))
                Pause();
        }
        else if (!options.IsOpen && list.IsOpen && World.Actions.WentDown(GameActions.Pause) && !World.Actions.WentDown(GameActions.MenuBack))
        {
            Resume(); // P, F10 or Start again (Escape is the list's own back)
        }
    }

    /// <summary>Stops the game and shows the menu. Does nothing while paused already or while an ad holds the game.</summary>
    public void Pause()
    {
        if (IsPaused || World.App.FocusSuppressed)
            return;
        IsPaused = true;
        World.Time.Paused = true;
        World.Audio.Paused = true;
        lockBefore = World.Touch.CursorLock;
        cursorVisibleBefore = World.Touch.CursorVisible;
        World.Touch.SetCursorLock(CursorLockMode.None);
        World.Touch.CursorVisible = true;
        awaitingClickBack = false;
        ShowPauseItems(0);
        Log.Info("Paused");
    }

    public void Resume()
    {
        if (!IsPaused)
            return;
        options.Close();
        list.Close();
        IsPaused = false;
        World.Time.Paused = false;
        World.Audio.Paused = false;
        World.Touch.SetCursorLock(lockBefore);
        World.Touch.CursorVisible = cursorVisibleBefore;
        Log.Info("Resumed");
    }

    private void OpenOptions()
    {
        list.Close();
        options.Open();
    }

    /// <summary>The pause menu's own rows, <paramref name="select"/> chosen.</summary>
    private void ShowPauseItems(int select)
    {
        list.Heading = () => Text("menu.paused");
        list.Back = Resume;
        list.SetItems(pauseItems);
        list.Open(select);
    }

    /// <summary>Leaving loses the run: one question, with No chosen, so a reflex of Escape and Enter loses nothing.</summary>
    private void AskToQuit()
    {
        list.Heading = () => Text("menu.quitQuestion");
        list.Back = () => ShowPauseItems(2);
        list.SetItems(quitItems);
        list.Open(0);
        Log.Info("Asked whether to quit");
    }

    private void QuitGame()
    {
        Log.Info("Quit from the pause menu");
        (World.FindFirst<GameManager>() ?? GameManager.Instance).Quit();
    }

    /// <summary>
    /// Losing the window pauses (or, with the setting off, frees the cursor until a click in the window takes it
    /// back): the cursor is never held by a window the player has left.
    /// </summary>
    private void WatchFocus()
    {
        // The click that brings the window back may arrive before its focus does; the window captures once focused.
        if (awaitingClickBack && World.Actions.WentDown(GameActions.Use))
        {
            awaitingClickBack = false;
            World.Touch.SetCursorLock(lockBefore);
        }

        var focus = World.App.WindowHasFocus;
        if (focus == hadWindowFocus)
            return;
        hadWindowFocus = focus;
        if (focus || IsPaused)
            return;
        if (PauseOnFocusLoss && Options.Settings.Input.PauseOnFocusLoss)
        {
            Pause();
            return;
        }

        if (World.Touch.CursorLock == CursorLockMode.Locked)
        {
            lockBefore = CursorLockMode.Locked;
            awaitingClickBack = true;
            World.Touch.SetCursorLock(CursorLockMode.None);
        }
    }

    private string Text(string key) => UiText.Get(key, Options.Language);
}
