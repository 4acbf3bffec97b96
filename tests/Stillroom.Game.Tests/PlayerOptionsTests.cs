/*
 * Presses the options rows as a player would and follows each change from the row's text to the
 * settings and on to the running world. PlayerOptionsTests works through Rig, which builds a world
 * with a retro camera and applies the options once before a test touches them. It also covers key
 * bindings read from settings and a store that fails to write. WindowModeKeeperTests installs the
 * whole game instead, switches the window from outside and checks that the new mode is saved and
 * used at the next start.
 */
using System.ComponentModel.DataAnnotations;
using Stillroom.Engine.Audio;
using Stillroom.Engine.Core;
using Stillroom.Engine.Input;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Testing;
using Stillroom.Game.Menus;
using Stillroom.Game.Player;
using Stillroom.Game.Render;

namespace Stillroom.Game.Tests;

public class PlayerOptionsTests
{
    /// <summary>
    /// Holds one world, its settings and the options over both. The constructor attaches the camera
    /// look and steps a frame before the options are created, and Look needs that camera to find
    /// its component.
    /// </summary>
    private sealed class Rig
    {
        public Rig(LaunchOptions? launch = null, IOptionsStore? store = null)
        {
            Test = new TestWorld(0.05f);
            Settings = new GameSettings();
            // These starting values are what the tests count from: the frame cap goes from 60 to
            // 120, the resolution factor from 2 to 3, and 360 must return when the look is
            // switched back on.
            Settings.Retro.VertexInaccuracy = 360;
            Settings.Retro.ResolutionFactor = 2;
            Settings.Retro.LimitFramerate = 60;
            Settings.Retro.VersionHost = "";
            var context = new GameContext(Settings, launch ?? new LaunchOptions()) { Store = store };
            Test.World.Build(w =>
            {
                var eye = w.CreateObject("Eye");
                eye.Add(new Camera { IsMain = true });
                RetroCamera.Attach(eye, Settings, noRetro: false);
            });
            Test.Step();
            Options = new PlayerOptions(Test.World, context);
            Options.ApplyAll();
        }

        public TestWorld Test { get; }

        public GameSettings Settings { get; }

        public PlayerOptions Options { get; }

        public Vintora Look => Test.World.FindFirst<Vintora>()!;

        /// <summary>
        /// Searches all pages for the id. Single throws when the id is missing or used twice, so
        /// ids have to be unique across pages, not just within one.
        /// </summary>
        public MenuItem Row(string id) => Options.Pages().SelectMany(p => p.Rows).Single(r => r.Id == id);

        /// <summary>
        /// Presses the row the given number of times, with the sign of by as the direction. Zero
        /// presses change nothing, which lets a test read the shipped value. A row without a Step
        /// cannot be used here.
        /// </summary>
        public void Step(string id, int by, int times = 1)
        {
            var row = Row(id);
            for (var i = 0; i < times; i++)
                row.Step!(by);
        }
    }

    /// <summary>
    /// Large press counts check the ends of a range and small ones the grid. Master moves five
    /// points a press, so ten presses from 80 % would make 130 % if it did not stop at 100 %.
    /// Window mode likewise stays on Fullscreen after five presses instead of wrapping round.
    /// </summary>
    public static TheoryData<string, int, int, string> Steps => new()
    {
        // row, direction, presses, value shown after
        { "options.master", 1, 10, "100 %" }, // 80 % up to the top and no further
        { "options.master", -1, 30, "0 %" },
        { "options.deadZone", 1, 2, "25 %" },
        { "options.deadZone", 1, 40, "90 %" },
        { "options.sensitivity", 1, 0, "1.00x" }, // the shipped sensitivity is the middle of the range
        { "options.sensitivity", 1, 1, "1.25x" },
        { "options.sensitivity", -1, 50, "0.10x" },
        { "options.sensitivity", 1, 50, "8.00x" },
        { "options.fov", 1, 3, "75" },
        { "options.fov", -1, 10, "45" },
        { "options.frameCap", 1, 1, "120" }, // the shipped 60 is found in the list
        { "options.frameCap", -1, 5, "Off" },
        { "options.textSize", 1, 15, "200 %" },
        { "options.windowMode", 1, 1, "Borderless" },
        { "options.windowMode", 1, 5, "Fullscreen" },
        { "options.invertY", 1, 1, "On" },
        { "options.invertY", -1, 2, "Off" },
        { "options.language", 1, 1, "Русский" },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_row_steps_on_its_grid_and_stops_at_the_ends_of_its_range(string id, int by, int times, string shown)
    {
        var rig = new Rig();
        rig.Step(id, by, times);
        Assert.Equal(shown, rig.Row(id).Value!());
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void No_row_steps_past_the_range_its_setting_declares(int by)
    {
        var rig = new Rig();
        // Two hundred presses are meant to run far beyond the end of every range. Rows without a
        // Step are passed over.
        foreach (var row in rig.Options.Pages().SelectMany(p => p.Rows).Where(r => r.Step is not null))
            rig.Step(row.Id, by, 200);

        // The ranges are read from the validation attributes on the settings classes, so a row and
        // its setting cannot drift apart unnoticed. Without validateAllProperties the validator
        // would check only the Required attributes. Failures gather over all sections, so one run
        // reports them together.
        var outside = new List<ValidationResult>();
        foreach (var section in new object[] { rig.Settings.Audio, rig.Settings.Input, rig.Settings.Window, rig.Settings.Accessibility, rig.Settings.Retro })
            Validator.TryValidateObject(section, new ValidationContext(section), outside, validateAllProperties: true);
        Assert.Empty(outside.Select(r => r.ErrorMessage));
    }

    [Fact]
    public void Changes_reach_the_running_game_at_once()
    {
        var rig = new Rig();
        var world = rig.Test.World;
        rig.Step("options.music", -1, 4);
        rig.Step("options.master", -1, 2);
        Assert.Equal(0.8f, world.Audio.GetBusVolume(AudioBus.Music), 3);
        Assert.Equal(0.7f, world.Audio.MasterVolume, 3);

        rig.Step("options.sensitivity", 1, 4); // 1.25, 1.5, 1.75, 2
        // The row shows a multiple of the default sensitivity, while the engine receives the
        // product, here twice the default.
        Assert.Equal(2 * PlayerOptions.DefaultMouseSensitivity, world.Touch.MouseAxisScale, 5);
        rig.Step("options.stickSensitivity", 1, 5);
        Assert.Equal(15f, world.Actions.StickSensitivity);

        rig.Step("options.windowMode", 1, 2);
        Assert.Equal(WindowMode.Fullscreen, world.App.WindowMode);
        rig.Step("options.vsync", 1);
        Assert.Equal(1, world.App.VSyncCount);
        rig.Step("options.frameCap", 1);
        Assert.Equal(120, rig.Look.limitFramerate);

        // Switching the look off gives the component neutral values, 0 and 1, but must leave the
        // retro settings alone. Switching it on again reads them back, which is why 360 returns
        // and one more press on the factor goes from 2 to 3.
        Assert.True(rig.Look.postProcessing);
        rig.Step("options.retro", 1);
        Assert.False(rig.Look.postProcessing);
        Assert.Equal(0, rig.Look.vertexInaccuracy);
        Assert.Equal(1, rig.Look.resolutionFactor);
        rig.Step("options.retro", 1);
        Assert.True(rig.Look.postProcessing);
        Assert.Equal(360, rig.Look.vertexInaccuracy);
        rig.Step("options.resolutionFactor", 1);
        Assert.Equal(3, rig.Look.resolutionFactor);
    }

    [Fact]
    public void The_look_stays_off_under_no_retro_whatever_the_option_says()
    {
        var rig = new Rig(new LaunchOptions { NoRetro = true });
        // Two presses switch the option off and on again, so it ends on. The launch flag has to
        // win over it even then.
        rig.Step("options.retro", 1, 2);
        Assert.False(rig.Look.postProcessing);
        Assert.Equal(0, rig.Look.vertexInaccuracy);
    }

    [Fact]
    public void Rebindings_come_back_from_the_settings_and_bad_entries_are_one_line_each()
    {
        // One binding entry mixes two usable keys with an unknown one, and the other names an
        // unknown action. The bad parts are dropped with an error each, and the good keys beside
        // them are kept.
        var test = new TestWorld();
        var settings = new InputSettings
        {
            Bindings = new Dictionary<string, string>
            {
                [GameActions.Pause] = "Key:F9, Key:Banana, Pad:Start",
                ["teleport"] = "Key:T",
            },
        };
        GameActions.Install(test.World.Actions, settings, test.World.Log);

        Assert.Equal("F9 / Pad Start", test.World.Actions.Caption(GameActions.Pause));
        Assert.Equal(2, test.Log.Errors.Count());
        Assert.Contains(test.Log.Errors, e => e.Message.Contains("\"Key:Banana\"", StringComparison.Ordinal));
        Assert.Contains(test.Log.Errors, e => e.Message.Contains("\"teleport\"", StringComparison.Ordinal));

        // Only the action that differs from its defaults is returned, in the same text form the
        // settings use. Installing that text in a fresh world must give the same caption and no
        // errors, so a save and reload loses nothing.
        var changed = GameActions.ChangedBindings(test.World.Actions);
        Assert.Equal("Key:F9, Pad:Start", Assert.Single(changed).Value);
        var again = new TestWorld();
        GameActions.Install(again.World.Actions, new InputSettings { Bindings = changed }, again.World.Log);
        Assert.Equal(test.World.Actions.Caption(GameActions.Pause), again.World.Actions.Caption(GameActions.Pause));
        Assert.Empty(again.Log.Errors);
    }

    [Fact]
    public void A_store_that_cannot_write_is_one_error_line_and_the_game_goes_on()
    {
        var rig = new Rig(store: new FailingStore());
        // Save has to catch the store's exception itself, because one that escaped would fail the
        // test here.
        rig.Options.Save();
        Assert.Contains(rig.Test.Log.Errors, e => e.Message.StartsWith("The options could not be saved:", StringComparison.Ordinal));
    }

    /// <summary>
    /// Throws on each save, as a full disk would.
    /// </summary>
    private sealed class FailingStore : IOptionsStore
    {
        public bool HasSavedOptions => true;

        public bool Save(GameSettings settings) => throw new IOException("disk full");
    }
}

/// <summary>F11 and Alt+Enter switch the window in the host; the game keeps the switch as the options page would.</summary>
public class WindowModeKeeperTests
{
    [Theory]
    [InlineData(WindowMode.Windowed, WindowMode.Borderless)]
    [InlineData(WindowMode.Borderless, WindowMode.Windowed)]
    [InlineData(WindowMode.Fullscreen, WindowMode.Windowed)]
    public void A_window_mode_switched_by_the_host_is_the_options_pages_window_mode_and_is_saved(WindowMode before, WindowMode switchedTo)
    {
        var settings = OfflineSettings.Create();
        settings.Window.Mode = before;
        var store = new RecordingStore();
        var test = new TestWorld();
        var context = new GameContext(settings, new LaunchOptions { Headless = true }) { Store = store };
        StillroomGame.Install(test.World, context);
        test.World.Scenes.LoadNow(StillroomGame.FirstScene(context));
        test.Step(2);
        // Applying the stored mode at start must not count as a switch, so nothing may have been
        // saved yet.
        Assert.Equal(before, test.World.App.WindowMode);
        Assert.Empty(store.Saved);

        test.World.App.WindowMode = switchedTo; // as the host does on F11
        test.Step(2);

        // Two frames passed since the switch, and Single demands one save for it rather than one
        // per frame.
        var saved = Assert.Single(store.Saved);
        Assert.Equal(switchedTo, new PlayerOptions(test.World, context).WindowMode);
        Assert.Contains($"Window mode kept: {switchedTo}", test.Log.Messages);

        // The next start opens in it, and the options page's Window row shows it.
        var next = new TestWorld();
        // The next start is played with the settings the store received, not the ones in memory,
        // so the mode must really be in what was saved. It is checked before any step, so Install
        // itself has to apply it.
        StillroomGame.Install(next.World, new GameContext(saved, new LaunchOptions { Headless = true }));
        Assert.Equal(switchedTo, next.World.App.WindowMode);
        var row = new PlayerOptions(next.World, new GameContext(saved, new LaunchOptions())).Pages().SelectMany(p => p.Rows).Single(r => r.Id == "options.windowMode");
        Assert.Equal(Locale.UiText.Get("options.windowMode." + switchedTo, Locale.Language.English), row.Value!());
    }
}
