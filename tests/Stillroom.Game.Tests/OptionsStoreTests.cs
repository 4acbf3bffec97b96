/*
 * Runs the options store against real files in a temporary folder and judges each save by loading
 * the settings again. A typical test prepares the user's file, loads it over the shipped one,
 * changes values in memory, saves, then loads once more and compares. xUnit builds a new instance
 * for each test, so the folder and the error list are not shared between them. What the store
 * reports goes to that list, while reloads collect their own errors, so a failed save and a bad
 * load can be told apart.
 */
using Stillroom.Engine.Core;
using Stillroom.Engine.Settings;
using Stillroom.Game.Player;

namespace Stillroom.Game.Tests;

/// <summary>The player's options saved to the user's settings file and read back as the next start reads them.</summary>
public sealed class OptionsStoreTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor's body, which already needs this folder to
    /// write the shipped file.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("stillroom-options-").FullName;
    private readonly List<string> errors = [];

    private string Shipped => Path.Combine(folder, "shipped.json");

    /// <summary>
    /// The config folder is not made here or in the constructor: a test that wants an earlier file
    /// creates it, and the others leave that to the save.
    /// </summary>
    private string UserFile => Path.Combine(folder, "config", "settings.json");

    /// <summary>
    /// Both values are there to be traced: the factor of 2 must still come through after a save,
    /// and the sensitivity of 0.02 must give way to the player's.
    /// </summary>
    public OptionsStoreTests() =>
        File.WriteAllText(Shipped, """{ "retro": { "resolutionFactor": 2 }, "input": { "mouseSensitivity": 0.02 } }""");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Each call builds a new store, so a check made after a save does not lean on the instance
    /// that saved.
    /// </summary>
    private OptionsStore Store(params string[] overrides) => new(UserFile, [Shipped], overrides, errors.Add);

    /// <summary>What the next start reads: the shipped file, then the user's.</summary>
    private GameSettings NextStart(List<string>? loadErrors = null) =>
        SettingsLoader.Load<GameSettings>([Shipped, UserFile], [], (loadErrors ?? []).Add);

    /// <summary>
    /// The error count holds for the load before the save only; after it, every row must load
    /// without errors.
    /// </summary>
    public static TheoryData<string, string?, int> UserFiles => new()
    {
        // name, the user's file before (null: none), error lines the start reads from it
        { "missing", null, 0 },
        { "corrupt", """{ "audio": { "masterVolume": 0.5, """, 1 },
        { "out of range", """{ "accessibility": { "brightness": 7 }, "audio": { "musicVolume": 0.25 } }""", 1 },
        { "empty", "", 1 },
        { "not an object", "[1, 2]", 1 },
    };

    [Theory]
    [MemberData(nameof(UserFiles))]
    public void Options_survive_a_restart_whatever_the_file_was_before(string name, string? before, int startErrors)
    {
        // With null neither the file nor its folder exists, so the save has to make both.
        if (before is not null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(UserFile)!);
            File.WriteAllText(UserFile, before);
        }

        var loadErrors = new List<string>();
        var settings = NextStart(loadErrors);
        Assert.True(startErrors == loadErrors.Count, $"{name}: {string.Join(" | ", loadErrors)}");
        Assert.Equal(1f, settings.Accessibility.Brightness); // a bad value gives way to the default

        settings.Accessibility.Brightness = 1.4f;
        settings.Accessibility.Captions = false;
        settings.Audio.EffectsVolume = 0.3f;
        settings.Input.MouseSensitivity = 0.05f;
        Assert.True(Store().Save(settings), string.Join(" | ", errors));

        // The list is used again, so the first load's errors must go before the second is counted.
        loadErrors.Clear();
        var restored = NextStart(loadErrors);
        Assert.True(loadErrors.Count == 0, $"{name}: {string.Join(" | ", loadErrors)}");
        Assert.Equal(1.4f, restored.Accessibility.Brightness);
        Assert.False(restored.Accessibility.Captions);
        Assert.Equal(0.3f, restored.Audio.EffectsVolume);
        Assert.Equal(0.05f, restored.Input.MouseSensitivity);
        // This was never changed, so it shows that the shipped file still applies beneath the
        // saved one.
        Assert.Equal(2, restored.Retro.ResolutionFactor);
        Assert.True(Store().HasSavedOptions);
        // Apart from a kept .broken copy, the settings file must be alone in its folder, with no
        // working file left behind.
        Assert.Equal([UserFile], Directory.GetFiles(Path.GetDirectoryName(UserFile)!).Where(f => !f.EndsWith(".broken", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_broken_file_is_kept_beside_the_new_one_byte_for_byte()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(UserFile)!);
        // The object is never closed, so it cannot be parsed, and only a copy of the text can keep
        // the note in it.
        const string broken = """{ "audio": { "masterVolume": 0.5, // the player's own notes """;
        File.WriteAllText(UserFile, broken);

        Assert.True(Store().Save(new GameSettings()));

        Assert.Equal(broken, File.ReadAllText(UserFile + ".broken"));
        // The save succeeds and still reports a line, so a message in the list does not by itself
        // mean failure.
        Assert.Contains(errors, e => e.Contains(".broken", StringComparison.Ordinal));
        Assert.Empty(NextStartErrors());
    }

    [Fact]
    public void An_old_files_fullscreen_key_is_read_without_an_error_and_dropped_on_the_next_save()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(UserFile)!);
        File.WriteAllText(UserFile, """{ "window": { "fullscreen": true, "mode": "Borderless" } }""");
        var loadErrors = new List<string>();
        var settings = NextStart(loadErrors);

        Assert.Empty(loadErrors);
        Assert.Equal(WindowMode.Borderless, settings.Window.Mode);
        Assert.True(Store().Save(settings));
        Assert.DoesNotContain("fullscreen", File.ReadAllText(UserFile), StringComparison.OrdinalIgnoreCase);
        Assert.Equal(WindowMode.Borderless, NextStart().Window.Mode);
    }

    [Fact]
    public void Only_changed_options_are_written_and_the_players_other_entries_stay()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(UserFile)!);
        File.WriteAllText(UserFile, """{ "ads": { "fillRate": 0.5 }, "audio": { "musicVolume": 0.25 } }""");
        var settings = NextStart();
        settings.Audio.MusicVolume = 1f; // back to the default: no longer a change
        settings.Window.Mode = WindowMode.Borderless;

        Assert.True(Store().Save(settings));

        var text = File.ReadAllText(UserFile);
        Assert.Contains("fillRate", text, StringComparison.Ordinal);
        Assert.Contains("Borderless", text, StringComparison.Ordinal);
        Assert.DoesNotContain("musicVolume", text, StringComparison.Ordinal);
        Assert.DoesNotContain("resolutionFactor", text, StringComparison.Ordinal); // the shipped value is not copied
        Assert.DoesNotContain("brightness", text, StringComparison.Ordinal);
        var restored = NextStart();
        Assert.Equal(0.5f, restored.Ads.FillRate);
        Assert.Equal(WindowMode.Borderless, restored.Window.Mode);
    }

    [Fact]
    public void A_value_given_for_one_run_is_saved_only_once_the_player_changes_it()
    {
        // The store gets the same overrides as the loader. The width stays at 1600 as given and
        // must not be saved; the volume goes from 0.1 to 0.6 and must be.
        var overrides = new[] { "window.width=1600", "audio.masterVolume=0.1" };
        var settings = SettingsLoader.Load<GameSettings>([Shipped, UserFile], overrides, errors.Add);
        settings.Audio.MasterVolume = 0.6f;

        Assert.True(Store(overrides).Save(settings));

        var restored = NextStart();
        // Neither file names a width, so the default comes back; 1600 here would mean the override
        // had leaked into the user's file.
        Assert.Equal(new WindowSettings().Width, restored.Window.Width);
        Assert.Equal(0.6f, restored.Audio.MasterVolume);
    }

    [Fact]
    public void An_out_of_range_value_in_memory_is_not_written()
    {
        var settings = new GameSettings();
        settings.Accessibility.TextScale = 5f;
        // A valid change beside the bad one: the save must drop only the text scale and still
        // write this.
        settings.Accessibility.HudBacking = true;

        Assert.True(Store().Save(settings));

        Assert.Single(errors, e => e.Contains("accessibility.textScale", StringComparison.Ordinal));
        Assert.Empty(NextStartErrors());
        Assert.True(NextStart().Accessibility.HudBacking);
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_one_error_line_and_nothing_else_changes()
    {
        // The config folder's place is taken by a file.
        File.WriteAllText(Path.Combine(folder, "config"), "not a folder");

        Assert.False(Store().Save(new GameSettings { Audio = { MasterVolume = 0.2f } }));

        Assert.Single(errors);
        Assert.Equal("not a folder", File.ReadAllText(Path.Combine(folder, "config")));
        // The two entries are the shipped file and the file standing in the folder's place, so the
        // failed save left nothing behind.
        Assert.Equal(2, Directory.GetFileSystemEntries(folder).Length);
    }

    private List<string> NextStartErrors()
    {
        var loadErrors = new List<string>();
        NextStart(loadErrors);
        return loadErrors;
    }
}
