using Stillroom.Engine.Rendering;
using Stillroom.Game.Scenes;

namespace Stillroom.Window.Tests;

/// <summary>
/// The look's comparison scene photographed with F12 before and after one key on the real window: each key is sent
/// once and its effect awaited (a second F12 would be a second picture). The pictures come in the order taken, as
/// the log names them (two in one second differ by a suffix that sorts first).
/// </summary>
internal static class PicturesAroundKey
{
    public static (Texture Before, Texture After) Take(string folderName, string key, string keyLine)
    {
        using var home = new TempFolder(folderName);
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
                var timeout = TimeSpan.FromSeconds(20);
                Xdotool.FocusWhenShown(game, timeout);
                Xdotool.Press("F12");
                Assert.True(Launcher.WaitFor(() => Logged("Screenshot saved") == 1, game, timeout), "F12 saved no picture");
                Xdotool.Press(key);
                Assert.True(Launcher.WaitFor(() => Logged(keyLine) == 1, game, timeout), $"{key} did not log \"{keyLine}\"");
                Xdotool.Press("F12");
                Assert.True(Launcher.WaitFor(() => Logged("Screenshot saved") == 2, game, timeout), "the second F12 saved no picture");
                Xdotool.Press("Escape");
                Launcher.WaitFor(() => game.HasExited, game, timeout);
            });

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        Assert.Equal(1, Logged(keyLine));
        var files = ReadShared(log).Split('\n').Where(l => l.Contains("Screenshot saved: ", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf("Screenshot saved: ", StringComparison.Ordinal) + "Screenshot saved: ".Length)..].Trim()).ToArray();
        Assert.Equal(2, files.Length);
        Assert.All(files, f => Assert.StartsWith(pictures, f, StringComparison.Ordinal));
        Assert.True(ImageDecoder.TryDecode(File.ReadAllBytes(files[0]), 4096L * 4096, out var before, out _));
        Assert.True(ImageDecoder.TryDecode(File.ReadAllBytes(files[1]), 4096L * 4096, out var after, out _));
        return (before!, after!);
    }

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
