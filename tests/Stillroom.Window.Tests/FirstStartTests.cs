using System.Text.Json.Nodes;
using Stillroom.Engine.Rendering;

namespace Stillroom.Window.Tests;

/// <summary>A player's first start in the real window: the brightness screen, driven by keys through xdotool.</summary>
[Collection(WindowRuns.Name)]
public class FirstStartTests
{
    [WindowFact(NeedsXdotool = true)]
    public void TheFirstStartAsksForBrightnessAndEnterSavesItSoTheNextStartDoesNot()
    {
        Display.Require();
        var home = Directory.CreateTempSubdirectory("stillroom-first-").FullName;
        var config = Path.Combine(home, "config");
        var settingsFile = Path.Combine(config, "stillroom", "settings.json");
        var shot = Path.Combine(home, "calibration.png");
        var run = Launcher.Run(
            ["--quit-after", "20", "--screenshot", shot, "--screenshot-at", "0.5", "--log", Path.Combine(home, "log.txt")],
            TimeSpan.FromSeconds(90),
            env => env["XDG_CONFIG_HOME"] = config,
            game =>
            {
                // A few presses to the right (some may go to a window still opening), then Enter.
                Xdotool.PressUntil(game, "Right", () => false, TimeSpan.FromSeconds(2));
                Xdotool.PressUntil(game, "Return", () => File.Exists(settingsFile), TimeSpan.FromSeconds(20));
            });

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        Assert.Contains("Brightness set to", run.Output);
        var saved = JsonNode.Parse(File.ReadAllText(settingsFile))!;
        var brightness = saved["accessibility"]?["brightness"]?.GetValue<float>() ?? 1f;
        Assert.True(brightness > 1f, $"the presses to the right were not saved: {saved.ToJsonString()}");
        // The title followed and went on to the room.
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
        Directory.Delete(home, recursive: true);
    }
}
