using Stillroom.Engine.Rendering;
using Stillroom.Game.Scenes;

namespace Stillroom.Window.Tests;

/// <summary>F3's frame counters on the real window, and in the picture F12 takes of it.</summary>
[Collection(WindowRuns.Name)]
public class FrameCountersTests
{
    [WindowFact(NeedsXdotool = true)]
    public void The_picture_F12_takes_shows_the_counters_F3_put_on_the_window()
    {
        Display.Require();
        using var home = new TempFolder("counters");
        var pictures = Path.Combine(home, "Stillroom Screenshots");
        var log = Path.Combine(home, "log.txt");
        int Logged(string line) => File.Exists(log) ? ReadShared(log).Split('\n').Count(l => l.Contains(line, StringComparison.Ordinal)) : 0;

        var run = Launcher.Run(
            ["--test-scene", RetroTestScene.Name, "--quit-after", "20", "--log", log, "--set", "retro.versionHost="],
            TimeSpan.FromSeconds(60),
            env =>
            {
                env["HOME"] = home;
                env["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
            },
            game =>
            {
                // Each key once, then its effect.
                var timeout = TimeSpan.FromSeconds(20);
                Xdotool.FocusWhenShown(game, timeout);
                Xdotool.Press("F12");
                Assert.True(Launcher.WaitFor(() => Logged("Screenshot saved") == 1, game, timeout), "F12 saved no picture");
                Xdotool.Press("F3");
                Assert.True(Launcher.WaitFor(() => Logged("Frame counters shown") == 1, game, timeout), "F3 did not show the counters");
                Xdotool.Press("F12");
                Assert.True(Launcher.WaitFor(() => Logged("Screenshot saved") == 2, game, timeout), "the second F12 saved no picture");
                Xdotool.Press("Escape");
                Launcher.WaitFor(() => game.HasExited, game, timeout);
            });

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        // In the order taken, as the log names them (two in one second differ by a suffix that sorts first).
        var files = ReadShared(log).Split('\n').Where(l => l.Contains("Screenshot saved: ", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf("Screenshot saved: ", StringComparison.Ordinal) + "Screenshot saved: ".Length)..].Trim()).ToArray();
        Assert.Equal(2, files.Length);
        Assert.All(files, f => Assert.StartsWith(pictures, f, StringComparison.Ordinal));
        Assert.True(ImageDecoder.TryDecode(File.ReadAllBytes(files[0]), 4096L * 4096, out var before, out _));
        Assert.True(ImageDecoder.TryDecode(File.ReadAllBytes(files[1]), 4096L * 4096, out var after, out _));
        // The counters are pale green text on a dark box in the window's top-left corner, drawn last of all.
        var shown = NewCounterTextPixels(before!, after!);
        Assert.True(shown > 200, $"only {shown} pixels of counter text came with F3 in the picture");
    }

    // Pixels of the counters' colour (0.85, 1, 0.85) in the top-left quarter of the second picture, not in the first.
    private static int NewCounterTextPixels(Texture before, Texture after)
    {
        static bool IsCounterText(Texture image, int i) =>
            image.Pixels[i + 1] >= 250 && image.Pixels[i] is >= 205 and <= 225 && image.Pixels[i + 2] is >= 205 and <= 225;

        var count = 0;
        for (var y = 0; y < after.Height / 2; y++)
        {
            for (var x = 0; x < after.Width / 2; x++)
            {
                var i = ((y * after.Width) + x) * 4;
                if (IsCounterText(after, i) && !IsCounterText(before, i))
                    count++;
            }
        }

        return count;
    }

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
