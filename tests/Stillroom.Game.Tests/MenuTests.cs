/*
 * Drives the title screen and the pause menu through simulated keyboard, mouse and pad input and
 * checks where each sequence of presses leads. Cases are written as short step strings; Press.Do
 * turns each step into input changes and stepped frames, and the tests then read the menu, time,
 * audio, cursor and quit state from the world. Title loads the loader scene with a store that
 * records what is saved, while Room builds a pause menu over a survey fixture with the cursor
 * already locked. A separate test holds the open menus to zero allocation.
 */
using System.Numerics;
using Stillroom.Engine.Core;
using Stillroom.Engine.Input;
using Stillroom.Engine.Testing;
using Stillroom.Engine.UI;
using Stillroom.Game.Ads;
using Stillroom.Game.Menus;
using Stillroom.Game.Player;
using Stillroom.Game.Scenes;

namespace Stillroom.Game.Tests;

/// <summary>Presses on the engine's input the way a device would: down for a frame, then up.</summary>
internal static class Press
{
    /// <summary>
    /// A press costs two frames. The release has a frame of its own so that the next press of the
    /// same key counts as a new one.
    /// </summary>
    public static void Key(TestWorld test, Key key)
    {
        test.Step(1, () => test.World.Input.SetKey(key, true));
        test.Step(1, () => test.World.Input.SetKey(key, false));
    }

    public static void Pad(TestWorld test, GamepadButton button)
    {
        test.Step(1, () => test.World.Input.SetVirtualGamepadButton(button, true));
        test.Step(1, () => test.World.Input.SetVirtualGamepadButton(button, false));
    }

    public static void Click(TestWorld test, Vector2 at)
    {
        test.Step(1, () =>
        {
            test.World.Input.MousePosition = at;
            test.World.Input.SetMouseButton(MouseButton.Left, true);
        });
        test.Step(1, () => test.World.Input.SetMouseButton(MouseButton.Left, false));
    }

    /// <summary>Presses one of: a key name ("Down"), "Pad:DPadDown", "click:x,y" or "wait:seconds".</summary>
    public static void Do(TestWorld test, string step)
    {
        // The prefixes are tried first, because whatever is left over is parsed as a key name and
        // throws if it is not one. The slices cut the prefix off: "Pad:DPadDown" gives DPadDown
        // and "click:640,348" gives the point (640, 348).
        if (step.StartsWith("Pad:", StringComparison.Ordinal))
            Pad(test, Enum.Parse<GamepadButton>(step[4..]));
        else if (step.StartsWith("click:", StringComparison.Ordinal))
        {
            var xy = step[6..].Split(',');
            Click(test, new Vector2(float.Parse(xy[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(xy[1], System.Globalization.CultureInfo.InvariantCulture)));
        }
        else if (step.StartsWith("wait:", StringComparison.Ordinal))
            test.StepSeconds(double.Parse(step[5..], System.Globalization.CultureInfo.InvariantCulture));
        else
            Key(test, Enum.Parse<Key>(step));
    }
}

public class TitleMenuTests
{
    private sealed class Title
    {
        /// <summary>
        /// The store and the version go into the context before the scenes are built from it. Scene
        /// 1 holds one bare object, so arrival in the room is known by the scene index alone. The
        /// last step gives the title a frame before a test presses anything.
        /// </summary>
        public Title(float autoContinue = 0f, string version = "")
        {
            var settings = new GameSettings();
            settings.Loader.AutoContinueSeconds = autoContinue;
            Store = new RecordingStore();
            var context = new GameContext(settings, new LaunchOptions()) { Store = Store, Version = version };
            Test = new TestWorld(0.05f);
            AdsInstaller.Install(Test.World, context);
            Test.World.Scenes.Register(0, "Loader", w => LoaderScene.Build(w, context));
            Test.World.Scenes.Register(1, "Room", w => w.CreateObject("Room"));
            Test.World.Scenes.LoadNow(0);
            Test.Step();
        }

        public TestWorld Test { get; }

        public RecordingStore Store { get; }

        public TitleScreen Screen => Test.World.FindFirst<TitleScreen>()!;

        public bool InRoom => Test.World.Scenes.ActiveIndex == 1;
    }

    [Theory]
    [InlineData("1.0.0", "v1.0.0")]
    [InlineData("2.1.0-beta.1", "v2.1.0-beta.1")]
    [InlineData("", null)]
    public void The_title_shows_the_version_in_its_lower_right_corner_clear_of_the_notice(string version, string? shown)
    {
        var title = new Title(version: version);
        var texts = title.Test.World.FindAll<UIText>();
        // The version label is recognised by its text, a leading v with a digit somewhere; two
        // such texts on the title would make SingleOrDefault throw.
        var corner = texts.SingleOrDefault(t => t.Text.StartsWith('v') && t.Text.Any(char.IsDigit));
        Assert.Equal(shown, corner?.Text);
        if (corner is null)
            return;
        // Y grows downward: the label must end inside 1280x720, begin in the right half at 600 or
        // lower, and start no higher than the notice's bottom edge.
        var notice = title.Screen.Notice.Rect;
        Assert.True(corner.Rect.X + corner.Rect.Width <= 1280 && corner.Rect.Y + corner.Rect.Height <= 720, $"{corner.Rect} leaves the screen");
        Assert.True(corner.Rect.X >= 640 && corner.Rect.Y >= 600, $"{corner.Rect} is not in the lower right");
        Assert.True(corner.Rect.Y >= notice.Y + notice.Height, $"{corner.Rect} overlaps the notice at {notice}");
    }

    /// <summary>
    /// The rows are Play, Options and Quit, with Play chosen at first: two downs reach Quit, and so
    /// does one up by wrapping. A key the menu has no use for, or a click beside it, starts the
    /// game just as Play does, while the window's keys and modifiers do not.
    /// </summary>
    public static TheoryData<string, string, string> Inputs => new()
    {
        // what, steps (space-separated), outcome: room, title, quit or options
        { "nobody there: the title waits for the player", "wait:30", "title" },
        { "a key that does nothing on the menu", "G", "room" },
        { "full screen, a screenshot, the counters: the window's own keys", "F11 F12 F3 wait:1", "title" },
        { "a modifier of a chord (Alt+Enter, Alt+Tab)", "LeftAlt RightShift LeftControl wait:1", "title" },
        { "Enter on Play", "Enter", "room" },
        { "the pad's A on Play", "Pad:A", "room" },
        { "a click beside the menu", "click:100,100", "room" },
        { "a click on Play (1280x720: the first row)", "click:640,348", "room" },
        { "moving through the menu stops the wait", "Down wait:10", "title" },
        { "Options opens the options and the wait stops", "Down Enter wait:10", "options" },
        { "back from the options to the title, which waits", "Down Enter Escape wait:10", "title" },
        { "turning pages and changing a value keeps the options open", "Down Enter Right Down Right", "options" },
        { "Quit with the d-pad", "Pad:DPadDown Pad:DPadDown Pad:A", "quit" },
        { "Quit with the arrows wrapping upward", "Up Enter", "quit" },
        { "Escape quits from the title", "Escape", "quit" },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void The_title_goes_on_opens_options_or_quits_by_keyboard_mouse_pad_or_its_wait(string what, string steps, string outcome)
    {
        var title = new Title();
        foreach (var step in steps.Split(' '))
            Press.Do(title.Test, step);
        title.Test.Step(2);

        // The room is asked about first, because the title screen belongs to the loader scene and
        // may no longer be found once the room has replaced it.
        var now = title.InRoom ? "room"
            : title.Test.World.App.QuitRequested ? "quit"
            : title.Screen.OptionsScreen.IsOpen ? "options"
            : "title";
        Assert.True(outcome == now, $"{what}: expected {outcome}, got {now}");
    }

    [Fact]
    public void Closing_the_options_saves_the_settings_once_through_the_store()
    {
        var title = new Title();
        // Down and Enter open the options, the next Down leaves the section row for the master
        // volume, Right moves it one step to 0.85, and Escape closes the screen.
        foreach (var step in "Down Enter Down Right Escape".Split(' '))
            Press.Do(title.Test, step);
        var saved = Assert.Single(title.Store.Saved);
        Assert.Equal(0.85f, saved.Audio.MasterVolume, 3);
        Assert.Equal(0.85f, title.Test.World.Audio.MasterVolume, 3); // applied at once, not at the save
    }
}

/// <summary>
/// Keeps the object it is handed and makes no copy, so a test sees the settings as they are when it
/// asserts, not as they were at the save. It reports each save as successful.
/// </summary>
internal sealed class RecordingStore : IOptionsStore
{
    public List<GameSettings> Saved { get; } = [];

    /// <summary>A returning player: the first start's calibration stays away from the menus under test.</summary>
    public bool HasSavedOptions => true;

    public bool Save(GameSettings settings)
    {
        Saved.Add(settings);
        return true;
    }
}

public class PauseMenuTests
{
    /// <summary>
    /// The settings are changed before the menu is built from them. The cursor is locked and hidden
    /// by hand to give the pause a state to restore, and two frames run before any key is pressed.
    /// </summary>
    private static (SurveyFixture F, PauseMenu Menu, GameSettings Settings) Room(Action<GameSettings>? configure = null, bool autoplay = false)
    {
        var settings = new GameSettings();
        configure?.Invoke(settings);
        var f = new SurveyFixture(0.05f, props: true, startNow: false);
        var menu = PauseMenu.Build(f.World, new GameContext(settings, new LaunchOptions { Autoplay = autoplay }));
        f.World.Touch.SetCursorLock(CursorLockMode.Locked);
        f.World.Touch.CursorVisible = false;
        f.Test.Step(2);
        return (f, menu, settings);
    }

    /// <summary>
    /// The first press is fully released before the second, so the same key can open the menu and
    /// then close it. The pad's B backs out of the list, whichever device opened it.
    /// </summary>
    [Theory]
    [InlineData("Escape", "Escape")]
    [InlineData("P", "P")]
    [InlineData("F10", "F10")]
    [InlineData("Pause", "Pause")]
    [InlineData("Pad:Start", "Pad:Start")]
    [InlineData("Escape", "Pad:B")]
    [InlineData("Pad:Start", "Enter")] // Resume is the first row
    public void The_pause_keys_stop_the_game_free_the_cursor_and_resume_as_it_was(string pause, string resume)
    {
        var (f, menu, _) = Room();
        Press.Do(f.Test, pause);
        Assert.True(menu.IsPaused);
        Assert.True(f.World.Time.Paused);
        Assert.True(f.World.Audio.Paused);
        Assert.Equal(CursorLockMode.None, f.World.Touch.CursorLock);
        Assert.True(f.World.Touch.CursorVisible);
        Assert.True(menu.List.IsOpen);
        Assert.False(f.World.App.QuitRequested);

        Press.Do(f.Test, resume);
        Assert.False(menu.IsPaused);
        Assert.False(f.World.Time.Paused);
        Assert.False(f.World.Audio.Paused);
        Assert.Equal(CursorLockMode.Locked, f.World.Touch.CursorLock);
        Assert.False(f.World.Touch.CursorVisible);
        Assert.False(menu.List.IsOpen);
    }

    /// <summary>
    /// Up wraps from Resume to the last row, Quit to desktop. In the question No comes first, so a
    /// second Enter declines and Yes takes a deliberate Down.
    /// </summary>
    public static TheoryData<string, string, string> QuitSteps => new()
    {
        // what, steps after Escape and Up (Quit to desktop) and Enter, outcome: asking, paused, resumed or quit
        { "the question stands with No chosen", "", "asking" },
        { "the reflex Enter answers No", "Enter", "paused" },
        { "back from the question", "Escape", "paused" },
        { "the pad's B from the question", "Pad:B", "paused" },
        { "pause again from the question", "Pad:Start", "resumed" },
        { "Yes quits", "Down Enter", "quit" },
        { "Yes with the pad", "Pad:DPadDown Pad:A", "quit" },
    };

    [Theory]
    [MemberData(nameof(QuitSteps))]
    public void Quit_to_desktop_asks_once_with_No_chosen_and_only_Yes_leaves(string what, string steps, string outcome)
    {
        var (f, menu, _) = Room();
        foreach (var step in "Escape Up Enter".Split(' '))
            Press.Do(f.Test, step);
        // Dropping empty pieces lets a case have no further steps: an empty piece would reach
        // Press.Do as a key name and throw.
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            Press.Do(f.Test, step);
        f.Test.Step(2);

        var list = menu.List;
        // The question reuses the pause menu's list with other rows and the game stays paused
        // behind it, so the first row's id is what tells the two apart. Quitting is checked first,
        // whatever the pause state then is.
        var now = f.World.App.QuitRequested ? "quit"
            : !menu.IsPaused ? "resumed"
            : list.Items[0].Id == "menu.no" ? "asking"
            : "paused";
        Assert.True(outcome == now, $"{what}: expected {outcome}, got {now}");
        if (now == "asking")
        {
            Assert.Equal(0, list.Selected);
            Assert.Equal(["menu.no", "menu.yes"], list.Items.Select(i => i.Id));
            Assert.Equal(1, f.Test.Log.Messages.Count(m => m == "Asked whether to quit"));
        }

        if (now == "paused")
            Assert.Equal(["menu.resume", "menu.options", "menu.quitDesktop"], list.Items.Select(i => i.Id));
        if (now == "quit")
            Assert.Contains("Quit from the pause menu", f.Test.Log.Messages);
    }

    [Theory]
    [InlineData(Locale.Language.English, "Quit? This run is lost.", "No")]
    [InlineData(Locale.Language.Russian, "Выйти? Эта игра будет потеряна.", "Нет")]
    public void The_quit_question_speaks_the_players_language(Locale.Language language, string question, string no)
    {
        var (f, menu, _) = Room();
        f.World.FindFirst<GameManager>()!.Language = language;
        foreach (var step in "Escape Up Enter".Split(' '))
            Press.Do(f.Test, step);

        // Texts of inactive objects are left out, so the question has to be on show and not merely
        // exist.
        var texts = f.World.FindAll<Engine.UI.UIText>().Where(t => t.Owner.ActiveInHierarchy).Select(t => t.Text).ToList();
        Assert.Contains(question, texts);
        Assert.Equal(no, menu.List.Items[0].Label());
    }

    [Fact]
    public void The_pause_menu_opens_on_Resume_and_only_the_players_own_pointer_motion_selects_a_row()
    {
        var (f, menu, _) = Room();
        var list = menu.List;
        Press.Key(f.Test, Key.Escape);
        // The mouse works in window pixels and the rows in canvas units, hence the conversion. The
        // rectangles are read once Escape has opened the list, since a row's rectangle can be
        // null.
        var quitRow = list.CanvasToScreen(list.RowRect(2)!.Value.Center);
        var optionsRow = list.CanvasToScreen(list.RowRect(1)!.Value.Center);

        // Freeing the cursor sets the pointer down in the window's middle, over a row: no motion of the player's.
        f.Test.Step(3, () => f.World.Input.MousePosition = quitRow);
        Assert.Equal(0, list.Selected);
        // Enter gives a second proof: had the resting pointer chosen the quit row, this would ask
        // the question and leave the game paused.
        Press.Key(f.Test, Key.Enter);
        Assert.False(menu.IsPaused);
        Assert.False(f.World.App.QuitRequested);

        // A real move over a row selects it.
        Press.Key(f.Test, Key.Escape);
        // The pointer still rests where the quit row is, yet reopening starts on Resume.
        Assert.Equal(0, list.Selected);
        f.Test.Step(1, () =>
        {
            f.World.Input.MouseDelta = optionsRow - quitRow;
            f.World.Input.MousePosition = optionsRow;
        });
        Assert.Equal(1, list.Selected);
    }

    [Fact]
    public void Escape_quits_at_once_only_when_asked_to_and_then_over_a_full_screen_ad_too()
    {
        var (g, menu2, _) = Room(s => s.Input.EscapeQuits = true);
        Press.Do(g.Test, "Escape");
        Assert.True(g.World.App.QuitRequested);
        Assert.False(menu2.IsPaused);

        // A new room, because the first has already requested the quit and would pass the check
        // whatever this press did.
        var (h, _, _) = Room(s => s.Input.EscapeQuits = true);
        h.World.App.FocusSuppressed = true; // a full-screen ad is up
        Press.Do(h.Test, "Escape");
        Assert.True(h.World.App.QuitRequested);
    }

    [Fact]
    public void Losing_the_window_pauses_or_with_the_setting_off_frees_the_cursor_until_a_click_back()
    {
        var (f, menu, _) = Room();
        f.Test.Step(1, () => f.World.App.HasFocus = false);
        Assert.True(menu.IsPaused);
        f.Test.Step(1, () => f.World.App.HasFocus = true);
        Assert.True(menu.IsPaused); // coming back does not resume by itself

        // With pausing switched off, losing the focus only releases the cursor lock and the menu
        // stays shut; a click in the window takes the lock again.
        var (g, menu2, _) = Room(s => s.Input.PauseOnFocusLoss = false);
        g.World.App.HasFocus = false;
        g.Test.Step();
        Assert.False(menu2.IsPaused);
        Assert.Equal(CursorLockMode.None, g.World.Touch.CursorLock);
        g.World.App.HasFocus = true;
        g.Test.Step(3);
        Assert.Equal(CursorLockMode.None, g.World.Touch.CursorLock); // focus alone does not take the cursor
        Press.Click(g.Test, new Vector2(10, 10));
        Assert.Equal(CursorLockMode.Locked, g.World.Touch.CursorLock);

        // The click into a window that has not got its focus back yet counts too (the focus follows it).
        g.Test.Step(1, () => g.World.App.HasFocus = false);
        Assert.Equal(CursorLockMode.None, g.World.Touch.CursorLock);
        // Press and release both happen while the window has no focus, so the click has to be
        // remembered until the focus arrives in the next frame.
        Press.Click(g.Test, new Vector2(10, 10));
        g.Test.Step(1, () => g.World.App.HasFocus = true);
        Assert.Equal(CursorLockMode.Locked, g.World.Touch.CursorLock);
    }

    /// <summary>
    /// The same focus loss pauses a room played by hand; the Autoplay option alone makes the
    /// difference. Under suppressed focus Escape does not pause, though it still quits when
    /// EscapeQuits is set.
    /// </summary>
    [Fact]
    public void The_built_in_player_never_pauses_by_itself_and_nothing_pauses_under_a_full_screen_ad()
    {
        var (f, menu, _) = Room(autoplay: true);
        f.Test.Step(1, () => f.World.App.HasFocus = false);
        Assert.False(menu.IsPaused);

        var (g, menu2, _) = Room();
        g.World.App.FocusSuppressed = true;
        Press.Do(g.Test, "Escape");
        Assert.False(menu2.IsPaused);
    }

    [Fact]
    public void Options_from_the_pause_menu_come_back_to_it_and_a_rebound_pause_key_works_at_once_and_is_saved()
    {
        var (f, menu, settings) = Room();
        Press.Do(f.Test, "Pad:Start");
        Press.Do(f.Test, "Pad:DPadDown");
        Press.Do(f.Test, "Pad:A");
        var options = menu.OptionsScreen;
        Assert.True(options.IsOpen);
        Assert.False(menu.List.IsOpen);

        // Section row: left from Sound wraps to Key bindings; the pause action is the third row there.
        Press.Do(f.Test, "Left");
        Assert.Equal(4, options.Page);
        Press.Do(f.Test, "Down");
        Press.Do(f.Test, "Down");
        Press.Do(f.Test, "Down");
        Press.Do(f.Test, "Enter");
        Assert.Equal(GameActions.Pause, options.Capturing);
        Press.Do(f.Test, "F9");
        Assert.Null(options.Capturing);
        // The captured key takes the place of the first binding, Escape, and the other four stay.
        // That is why Escape stops pausing further down, while it goes on closing an open menu.
        Assert.Equal("F9 / P / F10 / Pause / Pad Start", f.World.Actions.Caption(GameActions.Pause));

        Press.Do(f.Test, "Pad:B"); // back to the pause menu: the options are saved into the settings
        Assert.False(options.IsOpen);
        Assert.True(menu.List.IsOpen);
        Assert.Equal(1, menu.List.Selected);
        Assert.Equal("Key:F9, Key:P, Key:F10, Key:Pause, Pad:Start", settings.Input.Bindings[GameActions.Pause]);

        Press.Do(f.Test, "Escape"); // Escape is still the menu's back
        Assert.False(menu.IsPaused);
        Press.Do(f.Test, "Escape"); // but no longer pauses
        Assert.False(menu.IsPaused);
        Press.Do(f.Test, "F9");
        Assert.True(menu.IsPaused);
    }
}

public class MenuAllocationTests
{
    [Fact]
    public void An_open_pause_menu_and_options_screen_allocate_nothing_from_frame_to_frame()
    {
        var settings = new GameSettings();
        var f = new SurveyFixture(0.05f, props: true, startNow: false);
        var menu = PauseMenu.Build(f.World, new GameContext(settings, new LaunchOptions()));
        f.Test.Step(2);
        Press.Do(f.Test, "Escape");
        // Ten frames let the one-time work of opening settle before fifty idle ones are measured.
        // The key press stays outside the measured action, because its callback captures variables
        // and so allocates.
        f.Test.Step(10);
        Assert.Equal(0, AllocationMeter.SteadyBytes(() => f.Test.Step(50)));

        // From Resume, Down and Enter open the options, a different screen with opening work of
        // its own, so the settling frames are repeated before the second measurement.
        Press.Do(f.Test, "Down");
        Press.Do(f.Test, "Enter");
        Assert.True(menu.OptionsScreen.IsOpen);
        f.Test.Step(10);
        Assert.Equal(0, AllocationMeter.SteadyBytes(() => f.Test.Step(50)));
    }
}
