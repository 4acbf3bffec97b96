/*
 * Tests the player's brightness from the curve itself, through the image pass on the room's
 * camera, to the calibration screen in the loader. The screen tests build the loader scene with a
 * store on a temporary settings file, send input, and read the brightness setting, the visible
 * screen and the saved file. Whether that file exists decides if calibration is shown, so the
 * tests control it closely.
 */
using Stillroom.Game.Menus;
using Stillroom.Engine.Core;
using Stillroom.Engine.Input;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Settings;
using Stillroom.Engine.Testing;
using Stillroom.Game.Player;
using Stillroom.Game.Render;
using Stillroom.Game.Scenes;

namespace Stillroom.Game.Tests;

/// <summary>The player's brightness: the curve on the room's image, and the first start's calibration screen.</summary>
public sealed class BrightnessTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets its own folder, and Dispose
    /// removes it together with any settings saved there.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("stillroom-brightness-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string UserFile => Path.Combine(folder, "settings.json");

    /// <summary>
    /// Each call makes a new store on the same file, so a later one shows what an earlier one
    /// really wrote to disk.
    /// </summary>
    private OptionsStore Store() => new(UserFile, [], [], _ => { });

    /// <summary>
    /// The rows fit channel to the power of 1 / brightness: 0.25 at 2 gives 0.5, and at 0.5 it
    /// gives 0.0625. Zero and one stay where they are, and so does any channel at brightness 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f)]
    [InlineData(1f, 0.5f, 1f)]
    [InlineData(0.25f, 2f, 0.5f)]
    [InlineData(0.25f, 0.5f, 0.0625f)]
    [InlineData(0.4f, 1f, 0.4f)]
    [InlineData(0.25f, 9f, 0.5f)] // out of range: held to the largest brightness
    public void TheCurveKeepsBlackAndWhiteAndOpensTheDarks(float channel, float brightness, float expected) =>
        Assert.Equal(expected, BrightnessPass.Apply(channel, brightness), 4);

    [Fact]
    public void The_rooms_image_goes_through_the_players_brightness_last_and_only_when_it_changes_anything()
    {
        var settings = OfflineSettings.Create();
        var test = RoomRig.Open(settings);
        var camera = test.World.Graphics.MainCamera!;
        var handlers = new List<Component>();

        test.World.Graphics.GetCameraImageHandlers(camera, handlers);
        Assert.DoesNotContain(handlers, h => h is BrightnessPass);

        // A change on the options screen shows in the next frame.
        settings.Accessibility.Brightness = 1.5f;
        test.Step();
        test.World.Graphics.GetCameraImageHandlers(camera, handlers);
        // The pass must come last so that it works on the finished picture, after the other image
        // handlers.
        var pass = Assert.IsType<BrightnessPass>(handlers[^1]);
        Assert.Equal(1.5f, pass.PassMaterial!.Floats["_Brightness"]);
        Assert.NotNull(test.World.Graphics.FindShader(BrightnessPass.ShaderName));
    }

    private static LaunchOptions Windowed => new() { Headless = false };

    [Fact]
    public void On_the_first_start_the_calibration_comes_before_the_title_and_never_after_options_were_saved()
    {
        // Calibration shows only when the game has a window, does not play by itself and has no
        // saved options; each of the last three rows breaks one of these conditions.
        foreach (var (options, saved, shown) in new[]
                 {
                     (Windowed, false, true),
                     (Windowed, true, false),
                     (Windowed with { Autoplay = true }, false, false),
                     (Windowed with { Headless = true }, false, false),
                 })
        {
            // A file holding an empty object is enough to count as saved options. The rows share
            // one folder, so the file left by an earlier row has to be deleted.
            if (saved)
                File.WriteAllText(UserFile, "{}");
            else if (File.Exists(UserFile))
                File.Delete(UserFile);
            var test = new TestWorld();
            var context = new GameContext(OfflineSettings.Create(), options) { Store = Store() };
            test.World.Scenes.Register(0, "Loader", w => LoaderScene.Build(w, context));
            test.World.Scenes.LoadNow(0);
            test.Step();

            // The two checks together require exactly one of the screens, so the title must be
            // missing while calibration is up.
            Assert.Equal(shown, test.World.FindFirst<BrightnessCalibration>() is not null);
            Assert.Equal(!shown, test.World.FindFirst<TitleScreen>() is not null);
        }
    }

    [Fact]
    public void The_player_adjusts_the_mark_until_barely_visible_and_done_saves_it_and_opens_the_title()
    {
        var test = new TestWorld();
        var settings = OfflineSettings.Create();
        // With zero the title does not go on by itself, so it is still there for the check after
        // Enter.
        settings.Loader.AutoContinueSeconds = 0;
        var context = new GameContext(settings, Windowed) { Store = Store() };
        test.World.Scenes.Register(0, "Loader", w => LoaderScene.Build(w, context));
        test.World.Scenes.LoadNow(0);
        test.Step();
        var calibration = test.World.FindFirst<BrightnessCalibration>()!;
        var markAtOne = calibration.mark[0].Color;

        // The key is released in a frame of its own; otherwise the next call would look like a key
        // still held and not a new press.
        void Press(Key key)
        {
            test.Step(1, () => test.World.Input.SetKey(key, true));
            test.Step(1, () => test.World.Input.SetKey(key, false));
        }

        Press(Key.Right);
        Press(Key.Right);
        Press(Key.Right);
        // Three presses of 0.05 take 1 to 1.15, and one notch of the wheel downwards then gives
        // 1.1.
        Assert.Equal(1.15f, settings.Accessibility.Brightness, 4);
        Assert.True(calibration.mark[0].Color.R > markAtOne.R, "brighter settings show the mark brighter");
        test.Step(1, () => test.World.Input.ScrollDelta = -1);
        Assert.Equal(1.1f, settings.Accessibility.Brightness, 4);
        // Twelve presses already lead from 1.1 to 0.5, so the other 28 show that the value stops
        // at its lower limit.
        for (var i = 0; i < 40; i++)
            Press(Key.Left);
        Assert.Equal(0.5f, settings.Accessibility.Brightness, 4);
        Assert.Equal(BrightnessPass.Apply(BrightnessCalibration.MarkColor, 0.5f), calibration.mark[1].Color);
        // Changes so far live only in the settings in memory; the file appears when the player
        // confirms.
        Assert.False(File.Exists(UserFile));

        Press(Key.Right);
        Press(Key.Enter);

        Assert.True(calibration.Done);
        Assert.NotNull(test.World.FindFirst<TitleScreen>());
        Assert.Null(test.World.FindFirst<BrightnessCalibration>());
        Assert.Equal(0, test.World.Scenes.ActiveIndex); // the Enter did not also go on past the title
        // Reads the file back into new settings and fails on any loader error, so 0.55 (0.5 plus
        // one step) must have come from disk.
        var next = SettingsLoader.Load<GameSettings>([UserFile], [], e => Assert.Fail(e));
        Assert.Equal(0.55f, next.Accessibility.Brightness, 4);
        Assert.True(Store().HasSavedOptions);
    }

    [Theory]
    [InlineData("Pad:DPadRight", "Pad:A", "")]
    [InlineData("Pad:DPadUp", "Pad:B", "")]
    [InlineData("D", "Space", "")]
    [InlineData("L", "Enter", "menu.right=Key:L")] // rebound in the options: the calibration follows
    public void The_calibration_reads_the_menus_actions_so_a_pad_or_a_rebound_key_works_there(string brighter, string done, string binding)
    {
        var test = new TestWorld();
        var settings = OfflineSettings.Create();
        // The text before "=" names the action and the rest is its binding, so the last row sets
        // menu.right to Key:L. An empty string keeps the default bindings.
        if (binding.Length > 0)
            settings.Input.Bindings[binding.Split('=')[0]] = binding.Split('=')[1];
        var context = new GameContext(settings, Windowed) { Store = Store() };
        StillroomGame.Install(test.World, context);
        test.World.Scenes.Register(0, "Loader", w => LoaderScene.Build(w, context));
        test.World.Scenes.LoadNow(0);
        test.Step();
        var calibration = test.World.FindFirst<BrightnessCalibration>()!;

        Tests.Press.Do(test, brighter);
        // One press moves the brightness by one step, from 1 to 1.05, whichever device or key sent
        // it.
        Assert.Equal(1.05f, settings.Accessibility.Brightness, 4);
        Tests.Press.Do(test, done);
        Assert.True(calibration.Done);
        Assert.DoesNotContain(test.Log.Entries, e => e.Level == Engine.Diagnostics.LogLevel.Error);
    }
}
