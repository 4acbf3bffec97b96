/*
 * Spoils one settings file, the user's or the one shipped beside the program, and checks that the
 * game reports it once and still runs to its end. Both cases share the same bytes, run and checks;
 * only the path and the build that is started differ.
 */
namespace Stillroom.Launcher.Tests;

/// <summary>Settings files a player may have, met by the built game as a player starts it.</summary>
public sealed class SettingsFileLaunchTests : IDisposable
{
    private readonly string home = Directory.CreateTempSubdirectory("stillroom-settings-launch-").FullName;

    public void Dispose() => Directory.Delete(home, recursive: true);

    [Theory]
    [InlineData("the user's")]
    [InlineData("the shipped")]
    public void A_byte_that_is_not_UTF8_in_a_key_is_one_line_and_the_game_runs_on_its_defaults(string which)
    {
        if (OperatingSystem.IsWindows())
            return;
        // The byte 0xFF never occurs in UTF-8. It sits inside the key "width" while the JSON
        // around it is well formed, so the encoding is the only fault to report.
        byte[] badKey = [.. """{"window":{"w"""u8, 0xFF, .. """idth":800}}"""u8];
        var game = new Game.Start();
        string file;
        if (which == "the shipped")
        {
            // A copy of the build, so that its settings.json beside the program can be spoiled.
            game = new Game.Start { GameDll = Game.CopyReadableByAll(Path.Combine(home, "build")) };
            file = Path.Combine(home, "build", "settings.json");
        }
        else
        {
            file = Path.Combine(home, "config", "stillroom", "settings.json");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        }

        File.WriteAllBytes(file, badKey);

        var run = Game.RunWith(home, game, "--headless", "--fixed-dt", "0.02", "--quit-after", "0.1", "--log", Path.Combine(home, "run.log"));

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        Assert.Empty(run.Errors);
        var error = Assert.Single(run.Output.Split('\n'), l => l.Contains(" ERROR ", StringComparison.Ordinal));
        // The full path in the message proves that the spoiled file was the one read.
        Assert.EndsWith($"ERROR Settings file '{file}' is not UTF-8 text; its values are ignored.", error);
        Assert.Contains("Application quit", run.Output, StringComparison.Ordinal);
    }
}
