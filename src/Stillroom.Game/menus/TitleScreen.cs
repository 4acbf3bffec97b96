using Stillroom.Engine.Core;
using Stillroom.Engine.Input;
using Stillroom.Engine.UI;
using Stillroom.Game.Ads;
using Stillroom.Game.Locale;
using Stillroom.Game.Player;

namespace Stillroom.Game.Menus;

/// <summary>
/// The title: Play, Options and Quit with the keyboard, mouse or pad; any other key or a click beside the menu
/// goes on as Play does. It waits for the player unless a wait is set (<c>loader.autoContinueSeconds</c>, for
/// scripts), which runs out only while nobody has touched the menu. The quit action (Escape) quits.
/// </summary>
public sealed class TitleScreen : Component
{
    private static readonly Key[] Keys = Enum.GetValues<Key>();
    private static readonly string[] MenuActions =
        [GameActions.MenuUp, GameActions.MenuDown, GameActions.MenuLeft, GameActions.MenuRight, GameActions.MenuConfirm, GameActions.MenuBack];

    public load? loader;
    public float autoContinueSeconds;
    private double continueAt = double.PositiveInfinity;
    private bool done;
    private long optionsClosedFrame = -1;

    public required MenuList Menu { get; init; }

    public required UIText Notice { get; init; }

    public required OptionsScreen OptionsScreen { get; init; }

    public required PlayerOptions Options { get; init; }

    /// <summary>Play was chosen, or the title went on by itself.</summary>
    public bool Done => done;

    protected override void OnStart()
    {
        GameActions.EnsureDefined(World.Actions);
        if (autoContinueSeconds > 0)
            continueAt = Time.Now + autoContinueSeconds;
        Menu.SetItems(
        [
            new MenuItem { Label = () => Text("menu.play"), Activate = Continue },
            new MenuItem { Label = () => Text("menu.options"), Activate = OpenOptions },
            new MenuItem { Label = () => Text("menu.quit"), Activate = QuitGame },
        ]);
        Menu.Hint = () => Text("menu.hintTitle");
        OptionsScreen.Closed = () =>
        {
            optionsClosedFrame = Time.FrameCount;
            Menu.Open(1);
        };
        Menu.Open();
    }

    protected override void OnUpdate()
    {
        Notice.Text = Text("menu.notice");
        if (done || OptionsScreen.IsOpen || Time.FrameCount == optionsClosedFrame)
            return;
        if (Menu.LastInteractionFrame >= 0)
            continueAt = double.PositiveInfinity; // somebody is there: the title waits for them

        if (World.Actions.WentDown(GameActions.Quit))
        {
            QuitGame();
            return;
        }

        if (Time.Now >= continueAt - 1e-6 || AnyOtherPress())
            Continue();
    }

    private void Continue()
    {
        if (done)
            return;
        done = true;
        Menu.Close();
        loader.OrNull()?.loadscence();
    }

    private void OpenOptions()
    {
        continueAt = double.PositiveInfinity;
        Menu.Close();
        OptionsScreen.Open();
    }

    private void QuitGame() => (World.FindFirst<GameManager>() ?? GameManager.Instance).Quit();

    /// <summary>
    /// A click beside the menu or a key that does nothing on it (as on the title before it had a menu); not a key the
    /// window answers itself (F11, F12, F3) nor a modifier held for a chord such as Alt+Enter.
    /// </summary>
    private bool AnyOtherPress()
    {
        if ((Input.GetMouseButtonDown(MouseButton.Left) || Input.GetMouseButtonDown(MouseButton.Right)) && Menu.ItemAt(Input.MousePosition) < 0)
            return true;
        foreach (var key in Keys)
        {
            if (key != Key.None && Input.GetKeyDown(key) && !IsMenuKey(key) && !HostKeys.IsHostKey(key))
                return true;
        }

        return false;
    }

    private bool IsMenuKey(Key key)
    {
        var binding = InputBinding.Of(key);
        foreach (var name in MenuActions)
        {
            if (World.Actions.Find(name) is { } action && action.Bindings.Contains(binding))
                return true;
        }

        return false;
    }

    private string Text(string key) => UiText.Get(key, Options.Language);
}
