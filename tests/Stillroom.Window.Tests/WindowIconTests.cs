using System.Diagnostics;
using System.Globalization;
using Stillroom.Game.Content;
using Stillroom.Game.Scenes;

namespace Stillroom.Window.Tests;

/// <summary>The window shows the game's icon in the title bar, the taskbar and the window switcher.</summary>
public class WindowIconTests
{
    [WindowFact(NeedsXdotool = true)]
    public void The_window_offers_the_game_icon_at_16_32_48_and_128_px_in_NET_WM_ICON()
    {
        Display.Require();
        using var home = new TempFolder("icon");
        var icon = "";
        var run = Launcher.Run(
            ["--test-scene", TestScene.WindowTest, "--quit-after", "60", "--log", Path.Combine(home, "log.txt")],
            TimeSpan.FromSeconds(90),
            env => env["HOME"] = home,
            game =>
            {
                var window = Xdotool.FocusWhenShown(game, TimeSpan.FromSeconds(30));
                // The icon is set a moment after the window first shows.
                Launcher.WaitFor(() => (icon = Xprop(window, "_NET_WM_ICON")).Contains('='), game, TimeSpan.FromSeconds(30));
                game.Kill(); // the property is the test; the scene has no quit of its own before --quit-after
            });

        // "_NET_WM_ICON(CARDINAL) = W, H, W×H pixels as 0xAARRGGBB, W, H, …"
        Assert.True(icon.Contains('='), $"no icon on the window: '{icon.Trim()}' ({run.Errors.Trim()})");
        var numbers = icon[(icon.IndexOf('=') + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(n => uint.Parse(n, CultureInfo.InvariantCulture)).ToArray();
        var images = new Dictionary<int, uint[]>();
        for (var at = 0; at + 2 <= numbers.Length;)
        {
            var (width, height) = ((int)numbers[at], (int)numbers[at + 1]);
            Assert.Equal(width, height);
            images[width] = numbers[(at + 2)..(at + 2 + (width * height))];
            at += 2 + (width * height);
        }

        Assert.Equal([16, 32, 48, 128], images.Keys.Order());
        // Each is the game's own picture, pixel for pixel.
        foreach (var (size, pixels) in images)
        {
            var painted = GameIcon.Paint(size).Pixels;
            var expected = Enumerable.Range(0, size * size)
                .Select(i => ((uint)painted[(i * 4) + 3] << 24) | ((uint)painted[i * 4] << 16) | ((uint)painted[(i * 4) + 1] << 8) | painted[(i * 4) + 2]);
            Assert.True(expected.SequenceEqual(pixels), $"the {size} px icon is not the game's");
        }
    }

    /// <summary>A property as plain numbers (xprop would draw an icon as a picture).</summary>
    private static string Xprop(string window, string property)
    {
        var start = new ProcessStartInfo("xprop") { ArgumentList = { "-id", window, "-f", property, "32c", property }, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xprop did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        return output.Result + errors.Result;
    }
}
