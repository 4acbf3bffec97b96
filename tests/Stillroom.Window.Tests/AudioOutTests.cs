using System.Buffers.Binary;
using Stillroom.Game.Scenes;

namespace Stillroom.Window.Tests;

/// <summary>--audio-out records the mixed sound, with or without a window, and refuses a path it cannot use.</summary>
public class AudioOutTests
{
    /// <summary>
    /// The file holds the run's game time: it ends on the first frame at or past <paramref name="quitAfter"/>, at most
    /// one longest frame later (0.1 s, in real time on a busy machine); and the log's line says what the file holds.
    /// </summary>
    internal static void AssertRecordedFor(double quitAfter, double fileSeconds, string output)
    {
        Assert.InRange(fileSeconds, quitAfter - 0.02, quitAfter + 0.12);
        var line = output.Split('\n').Single(l => l.Contains("Sound recorded: ", StringComparison.Ordinal));
        Assert.Contains($"Sound recorded: {fileSeconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)} s", line);
    }

    /// <summary>Seconds, peak and the RMS of the last second, from the file's own header and samples.</summary>
    internal static (double Seconds, float Peak, double LastSecondRms) Measure(string path)
    {
        var b = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        var rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(24));
        var channels = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22));
        var dataBytes = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(40));
        Assert.Equal(b.Length - 44, dataBytes);
        var count = dataBytes / 2;
        var peak = 0f;
        var sum = 0.0;
        var lastSecond = Math.Min(count, rate * channels);
        for (var i = 0; i < count; i++)
        {
            var s = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + (2 * i))) / (float)short.MaxValue;
            peak = MathF.Max(peak, MathF.Abs(s));
            if (i >= count - lastSecond)
                sum += s * (double)s;
        }

        return (count / (double)(rate * channels), peak, Math.Sqrt(sum / Math.Max(1, lastSecond)));
    }

    [Theory]
    [InlineData("--headless", "--fixed-dt", "0.05")]
    [InlineData("--headless")] // real time: the frames pace the mix by the clock
    public void A_headless_run_records_the_rooms_sound_for_as_long_as_it_ran(params string[] mode)
    {
        using var folder = new TempFolder("audio");
        var wav = Path.Combine(folder, "mix.wav");
        // The title's old scripted wait takes the run into the room after 3 s, so the recording holds the room too.
        var run = Launcher.Run([.. mode, "--quit-after", "6", "--audio-out", wav, "--no-ads", "--set", "loader.autoContinueSeconds=3", "--log", Path.Combine(folder, "log.txt")], TimeSpan.FromSeconds(60));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        var (seconds, peak, lastSecond) = Measure(wav);
        AssertRecordedFor(6, seconds, run.Output);
        Assert.True(20 * Math.Log10(peak) < -1, $"peak {peak}");
        Assert.True(20 * Math.Log10(lastSecond) > -50, $"the room is silent in the file ({lastSecond})");
    }

    public static TheoryData<string> BadPaths =>
    [
        "{folder}", // a folder
        "{folder}/no/such/folder/mix.wav",
        "{folder}/mix.txt", // not a .wav name: never written
        "/proc/version.wav", // a place nobody may write
    ];

    [Theory]
    [MemberData(nameof(BadPaths))]
    public void A_path_that_cannot_be_written_is_one_line_and_exit_two(string pattern)
    {
        using var folder = new TempFolder("audio");
        var path = pattern.Replace("{folder}", folder, StringComparison.Ordinal);
        var run = Launcher.Run(["--headless", "--fixed-dt", "0.05", "--quit-after", "1", "--audio-out", path, "--log", Path.Combine(folder, "log.txt")], TimeSpan.FromSeconds(60));
        Assert.Equal(2, run.ExitCode);
        var lines = run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.InRange(lines.Length, 1, 2); // the reason, and perhaps the pointer to --help
        Assert.DoesNotContain("   at ", run.Errors);
        Assert.DoesNotContain("Application quit", run.Output);
        Assert.False(File.Exists(Path.Combine(folder, "mix.txt")));
    }
}

/// <summary>The same recording from a real window, in real time and frame by frame.</summary>
[Collection(WindowRuns.Name)]
public class WindowAudioOutTests
{
    [WindowTheory]
    [InlineData("--fixed-dt", "0.02")]
    [InlineData("--set", "window.width=1280")] // real time
    public void A_window_run_records_the_mix_too(params string[] mode)
    {
        Display.Require();
        using var folder = new TempFolder("audio");
        var wav = Path.Combine(folder, "mix.wav");
        var run = Launcher.Run([.. mode, "--test-scene", TestScene.WindowTest, "--quit-after", "3", "--audio-out", wav, "--log", Path.Combine(folder, "log.txt")], TimeSpan.FromSeconds(60));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        var (seconds, peak, lastSecond) = AudioOutTests.Measure(wav);
        AudioOutTests.AssertRecordedFor(3, seconds, run.Output);
        Assert.True(20 * Math.Log10(lastSecond) > -40, $"the scene's tone is missing from the file ({lastSecond})");
        Assert.True(peak < 0.89f);
    }
}
