using Stillroom.Engine.Core;
using Stillroom.Engine.Input;
using Stillroom.Engine.Testing;
using Stillroom.Game.Ads.Sdk;
using Stillroom.Game.Autoplay;
using Stillroom.Game.Menus;
using Stillroom.Game.Player;
using Stillroom.Game.Props;
using Stillroom.Game.Survey;

namespace Stillroom.Game.Tests;

/// <summary>
/// The whole game from a first start to its end with the engine's virtual gamepad alone: the brightness screen, the
/// title and its options, the start panel, every row, the app-open ad's close, a pause and the ending. No key and no
/// mouse button is ever down and the mouse never moves.
/// </summary>
public class PadPlaythroughTests
{
    private const float FrameTime = 0.05f;

    /// <summary>A first start: nothing saved yet, so the brightness screen comes first.</summary>
    private sealed class FirstStartStore : IOptionsStore
    {
        public List<GameSettings> Saved { get; } = [];

        public bool HasSavedOptions => Saved.Count > 0;

        public bool Save(GameSettings settings)
        {
            Saved.Add(settings);
            return true;
        }
    }

    [Fact]
    public void A_pad_alone_plays_from_the_first_start_to_the_end()
    {
        var test = new TestWorld(FrameTime, seed: 7, platform: new FakePlatform { UserName = "night-owl" });
        var world = test.World;
        var settings = OfflineSettings.Create();
        settings.Loader.AutoContinueSeconds = 0; // the title waits for the player
        settings.Ads.FillRate = 1; // the language pick's app-open ad comes for certain
        var store = new FirstStartStore();
        // A windowed run (not headless, not the built-in player's): the full-screen ad waits for its close.
        var context = new GameContext(settings, new LaunchOptions { NoAds = false }) { Store = store };
        StillroomGame.Install(world, context);
        world.Scenes.LoadNow(StillroomGame.FirstScene(context));
        var hands = new VirtualHands { UsePad = true };
        GamepadButton? held = null;

        void Frame()
        {
            test.Step(1, () =>
            {
                hands.Apply(world);
                if (held is { } button)
                    world.Input.SetVirtualGamepadButton(button, true);
            });
            AssertNoKeyOrMouse(world.Input);
        }

        void Until(Func<bool> done, double seconds, string what)
        {
            var until = test.Now + seconds;
            while (!done())
            {
                Assert.True(test.Now < until, $"not reached within {seconds} s: {what}; last lines: {string.Join(" | ", test.Log.Messages.TakeLast(6))}");
                Frame();
            }
        }

        void Pad(GamepadButton button)
        {
            held = button;
            Frame();
            held = null;
            world.Input.SetVirtualGamepadButton(button, false);
            Frame();
        }

        // The first start's brightness: one step brighter, then done.
        Until(() => world.FindFirst<BrightnessCalibration>() is not null, 5, "the brightness screen");
        Pad(GamepadButton.DPadRight);
        Assert.Equal(1.05f, settings.Accessibility.Brightness, 4);
        Pad(GamepadButton.A);
        Assert.Single(store.Saved);

        // The title waits; Options, one value changed, back, and Play.
        var title = world.FindFirst<TitleScreen>()!;
        Until(() => title.Menu.IsOpen, 5, "the title's menu");
        Pad(GamepadButton.DPadDown);
        Pad(GamepadButton.A);
        Assert.True(title.OptionsScreen.IsOpen);
        var volume = settings.Audio.MasterVolume;
        Pad(GamepadButton.DPadDown);
        Pad(GamepadButton.DPadRight);
        Assert.NotEqual(volume, settings.Audio.MasterVolume);
        Pad(GamepadButton.B);
        Assert.False(title.OptionsScreen.IsOpen);
        Assert.Equal(2, store.Saved.Count);
        Pad(GamepadButton.DPadUp);
        Pad(GamepadButton.A);
        Until(() => world.Scenes.ActiveIndex == StillroomGame.RoomSceneIndex, 30, "the room");
        // A person takes a moment to read the start panel; by then the app-open ad that the pick shows has come.
        Until(() => AdSdk.For(world).AppOpen.IsReady(settings.Ads.AppOpenAdUnitId), 30, "the app-open ad");

        // The built-in player's pad hands take the seat: the start panel, every row, the clock, the folder, the bin,
        // the window, and the app-open ad's close (the pad's B).
        world.CreateObject("Pad Player").Add(new AutoplayPlayer { Hands = hands, Language = "en" });
        var rang = false;
        var silenced = false;
        var adShown = false;
        var adClosed = false;
        var paused = false;
        var ended = false;
        var until = test.Now + 900;
        while (!world.App.QuitRequested)
        {
            Assert.True(test.Now < until, $"the game did not end; last lines: {string.Join(" | ", test.Log.Messages.TakeLast(8))}");
            Frame();
            adShown |= world.FindFirst<AdOverlay>() is { IsShowing: true, Format: AdFormatKind.AppOpen };
            adClosed |= adShown && !world.App.FocusSuppressed;
            var clock = world.FindFirst<AlarmClock>();
            rang |= clock is { alarmActive: true };
            silenced |= rang && clock is { alarmActive: false };
            var panel = world.FindFirst<SurveyPanel>();
            ended |= panel is { currentQuestion: >= 37 };

            // Once, between two rows: Start pauses on Resume, and A resumes.
            if (!paused && panel is { currentQuestion: 10 } && !hands.IsClicking)
            {
                paused = true;
                var menu = world.FindFirst<PauseMenu>()!;
                Pad(GamepadButton.Start);
                Assert.True(menu.IsPaused);
                Assert.Equal(0, menu.List.Selected);
                var frozenAt = test.Now;
                Frame();
                Assert.Equal(frozenAt, test.Now);
                Pad(GamepadButton.A);
                Assert.False(menu.IsPaused);
            }
        }

        Assert.True(paused, "the run never reached row 10");
        Assert.True(adShown, "the app-open ad never showed");
        Assert.True(adClosed, "the app-open ad never closed");
        Assert.True(ended, "the window row was never reached");
        Assert.Equal(42, test.Log.Messages.Count(m => m == "Going to next question!"));
        Assert.True(rang && silenced, "the clock was not rung and pressed");
        Assert.DoesNotContain(test.Log.Entries, e => e.Level == Engine.Diagnostics.LogLevel.Error);
    }

    private static readonly Key[] Keys = Enum.GetValues<Key>();

    private static void AssertNoKeyOrMouse(InputState input)
    {
        foreach (var key in Keys)
            Assert.False(key != Key.None && input.GetKey(key), $"{key} is down");
        foreach (var button in Enum.GetValues<MouseButton>())
            Assert.False(input.GetMouseButton(button), $"the mouse's {button} button is down");
        Assert.Equal(System.Numerics.Vector2.Zero, input.MouseDelta);
    }
}
