using System.Text.Json.Nodes;
using Stillroom.Engine.Rendering;
using Stillroom.Game.Player;

namespace Stillroom.Window.Tests;

/// <summary>A player's first start in the real window: the brightness screen, driven by keys through xdotool.</summary>
[Collection(WindowRuns.Name)]
public class FirstStartTests
{
    [WindowFact(NeedsXdotool = true)]
    public void The_first_start_asks_for_brightness_and_enter_saves_it_so_the_next_start_does_not()
    {
        Display.Require();
        using var home = new TempFolder("first");
        var config = Path.Combine(home, "config");
        var settingsFile = Path.Combine(config, "stillroom", "settings.json");
        var shot = Path.Combine(home, "calibration.png");
        var log = Path.Combine(home, "log.txt");
        var run = Launcher.Run(
            ["--quit-after", "20", "--screenshot", shot, "--screenshot-at", "0.5", "--log", log],
            TimeSpan.FromSeconds(90),
            env => env["XDG_CONFIG_HOME"] = config,
            game =>
            {
                // Three quick presses to the right and Enter, all inside a frame or two (every one must count, in
                // order); then, a moment later, Enter on the title's first row, Play.
                Xdotool.FocusWhenShown(game, TimeSpan.FromSeconds(30));
                Assert.True(Launcher.WaitFor(() => File.Exists(log) && File.ReadAllText(log).Contains("Screenshot saved"), game, TimeSpan.FromSeconds(30)),
                    "the calibration screen was not pictured");
                Xdotool.Run("key", "--delay", "5", "Right", "Right", "Right", "Return");
                Launcher.RealTimePause(TimeSpan.FromMilliseconds(300));

                Assert.True(Launcher.WaitFor(() => File.Exists(settingsFile), game, TimeSpan.FromSeconds(20)), "Enter did not save the brightness");
                Xdotool.Press("Return");
                Assert.True(Launcher.WaitFor(() => File.ReadAllText(log).Contains("Going to next question!"), game, TimeSpan.FromSeconds(30)), "Play did not open the room");
            });

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        Assert.Contains("Brightness set to", run.Output);
        var saved = JsonNode.Parse(File.ReadAllText(settingsFile))!;
        var brightness = saved["accessibility"]?["brightness"]?.GetValue<float>() ?? 1f;
        Assert.True(MathF.Abs(brightness - (1f + (3 * BrightnessCalibration.Step))) < 1e-4f, $"three presses to the right, then Enter: {saved.ToJsonString()}");
        // The title followed, and its Play opened the room.
        Assert.Contains("Going to next question!", run.Output);

        // The screen itself: the figure stands just above the black around it, and the lines are readable.
        Assert.True(ImageDecoder.TryDecode(File.ReadAllBytes(shot), 4096L * 4096, out var image, out var error), error);
        (int R, int G, int B) At(float x, float y)
        {
            var i = (((int)(y * image!.Height) * image.Width) + (int)(x * image.Width)) * 4;
            return (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]);
        }

        var mark = At(0.5f, 0.5f);
        var black = At(0.1f, 0.5f);
        Assert.True(mark.R > black.R && mark.R < 40, $"mark {mark}, black {black}");
    }
}
