/*
 * Runs complete games without a window and judges them by the log they leave behind. Play builds a
 * world on a fake platform, installs the game, loads the first scene, attaches the built-in player
 * and lets the host run frames until the game quits or a time limit passes. It returns a Run, from
 * which the tests read the game times and the order of known messages. Row numbers in the
 * assertions are therefore positions among the "Going to next question!" entries, so a reworded
 * log message breaks these tests.
 */
using Stillroom.Engine.Core;
using Stillroom.Engine.Diagnostics;
using Stillroom.Engine.Hosting;
using Stillroom.Engine.Testing;
using Stillroom.Game.Autoplay;

namespace Stillroom.Game.Tests;

/// <summary>The whole game, played by the built-in player on the headless host with a coarse fixed frame time.</summary>
public class EndToEndTests
{
    private const float FrameTime = 0.05f;

    /// <summary>Far past the end of a normal run: a run still going then is stuck.</summary>
    private const double GiveUpAfter = 900;

    /// <summary>
    /// QuitByGame separates a run that ended early from one that reached its time limit. World
    /// stays reachable so that a test can look at what is left after the last frame.
    /// </summary>
    private sealed record Run(int ExitCode, bool QuitByGame, IReadOnlyList<LogEntry> Log, World World)
    {
        /// <summary>
        /// Game times of the survey's advances in log order, so index 0 is the advance that reaches
        /// row 1.
        /// </summary>
        public double[] Advances => Log.Where(e => e.Message == "Going to next question!").Select(e => e.GameTime).ToArray();

        /// <summary>
        /// Takes the first entry with exactly this text and throws when there is none, so a missing
        /// message fails the test.
        /// </summary>
        public double TimeOf(string message) => Log.First(e => e.Message == message).GameTime;

        public double? TryTimeOf(string message) => Log.Where(e => e.Message == message).Select(e => (double?)e.GameTime).FirstOrDefault();
    }

    /// <summary>
    /// The fixed seed, fake platform and fixed frame time keep wall-clock speed out of the result.
    /// Without quitAfter the run may last 900 s of game time.
    /// </summary>
    private static Run Play(string language, bool answerNoFirst = false, double? quitAfter = null, Action<GameSettings>? configure = null)
    {
        var platform = new FakePlatform { UserName = "night-owl" };
        var world = new World(new WorldOptions { Seed = 7, Platform = platform });
        var log = new MemoryLogSink();
        world.Log.AddSink(log);
        var options = new LaunchOptions
        {
            Headless = true,
            FixedDeltaTime = FrameTime,
            Autoplay = true,
            Language = language,
            AnswerNoFirst = answerNoFirst,
            NoAds = false,
        };
        var settings = OfflineSettings.Create();
        settings.Loader.AutoContinueSeconds = 0; // the title waits: the built-in player chooses Play itself
        // Runs after the defaults above, so a caller can override them, and before the context and
        // the game receive the settings.
        configure?.Invoke(settings);
        var context = new GameContext(settings, options);
        StillroomGame.Install(world, context);
        world.Scenes.LoadNow(StillroomGame.FirstScene(context));
        var hands = AutoplaySetup.Attach(world, options);
        // The host gets the same frame time as the launch options, and the player's input is
        // applied before each frame.
        var host = new GameHost(world, new HeadlessBackend(), new HostOptions
        {
            FixedDeltaTime = FrameTime,
            QuitAfter = quitAfter ?? GiveUpAfter,
            BeforeFrame = hands.Apply,
        });
        var exit = host.Run();
        // The one-second margin keeps a run stopped by the limit from counting as the game's own
        // quit: with 900 s, the game must end before 899 s.
        var quitByGame = world.Time.Now < (quitAfter ?? GiveUpAfter) - 1;
        return new Run(exit, quitByGame, log.Entries, world);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ru")]
    public void The_built_in_player_plays_from_the_first_row_to_the_quit(string language)
    {
        var run = Play(language);

        Assert.True(run.QuitByGame, $"the game did not end by itself; last lines: {string.Join(" | ", run.Log.TakeLast(8).Select(e => e.ToString()))}");
        Assert.Equal(0, run.ExitCode);
        AssertNoErrors(run);
        Assert.Equal("Application quit", run.Log[^1].Message);

        var advances = run.Advances;
        // Start-up's advance reaches row 1; each later one the next row, up to the empty last row 42.
        Assert.Equal(42, advances.Length);
        // Rows count from 1 and the array from 0, so Row(7) reads advances[6].
        double Row(int row) => advances[row - 1];

        Assert.Equal(Row(7) + 1.0, run.TimeOf("Alarm activated!"), 3);
        // The lights may go out up to one frame after row 14 begins; the 1e-6 absorbs
        // floating-point error in the summed frame times.
        Assert.True(run.TimeOf("Lights off!") >= Row(14) - 1e-6 && run.TimeOf("Lights off!") <= Row(14) + FrameTime);
        Assert.True(Row(15) - Row(14) >= 3.0 - 1e-6, "row 14 must not be done before 3 s");
        Assert.True(run.TimeOf("Lights on!") <= Row(15) + 1e-6);
        Assert.True(run.TimeOf("Door Opened") <= Row(15) + 1e-6);
        Assert.True(Row(27) - Row(26) >= 10.0 - 1e-6);

        // The ending: song and wait 10 s, sinking 12 s, push 20 s, then a half-second fade, then quit.
        var windowUsed = Row(38);
        var quit = run.TimeOf("Application quit");
        // 10 + 12 + 20 + 0.5 gives 42.5 s. The extra half second, ten frames of 0.05 s, leaves
        // room for phases that end on whole frames.
        Assert.InRange(quit - windowUsed, 42.5, 42.5 + 0.5);

        // Positions in the log also order messages that share a frame. IndexOf would give -1 for a
        // missing message, but TimeOf above has already thrown in that case.
        var lines = run.Log.Select(e => e.Message).ToList();
        Assert.True(lines.IndexOf("Alarm activated!") < lines.IndexOf("Lights off!"));
        Assert.True(lines.IndexOf("Lights off!") < lines.IndexOf("Lights on!"));
        Assert.True(lines.IndexOf("Lights on!") < lines.IndexOf("Door Opened"));
    }

    private static void AssertNoErrors(Run run)
    {
        var errors = run.Log.Where(e => e.Level == LogLevel.Error).Select(e => e.ToString()).ToList();
        Assert.True(errors.Count == 0, string.Join(Environment.NewLine, errors));
    }

    [Fact]
    public void Answering_no_first_ends_the_survey_and_leaves_the_room()
    {
        var run = Play("en", answerNoFirst: true, quitAfter: 30);

        Assert.Equal(0, run.ExitCode);
        AssertNoErrors(run);
        // One advance comes from start-up, reaching row 1, and one more follows; the survey then
        // goes no further within the 30 s.
        Assert.Equal(2, run.Advances.Length);
        Assert.Contains(run.Log, e => e.Message == "Base button clicked!");
        Assert.Null(run.World.FindFirst<Survey.SurveyPanel>());
    }

    /// <summary>
    /// Each string holds one or more key=value overrides separated by single spaces, so a value
    /// must not contain a space itself.
    /// </summary>
    public static TheoryData<string> PlayerSettings => new()
    {
        "input.invertY=true",
        "input.mouseSensitivity=0.004",
        "input.mouseSensitivity=0.2",
        "input.invertY=true input.mouseSensitivity=0.1 input.lookSmoothing=true",
        "input.fieldOfView=45",
        "input.fieldOfView=100",
        "accessibility.textScale=1.5",
        "accessibility.reducedFlashing=true",
    };

    [Theory]
    [MemberData(nameof(PlayerSettings))]
    public void The_built_in_player_plays_to_the_end_under_every_player_setting(string overrides)
    {
        var run = Play("en", configure: settings =>
        {
            // A rejected override fails the test here, before the game is installed, so a misspelt
            // key cannot pass as a run with default settings.
            foreach (var entry in overrides.Split(' '))
                Assert.True(Engine.Settings.SettingsLoader.ApplyOverride(settings, entry, e => Assert.Fail(e)));
        });

        Assert.True(run.QuitByGame, $"{overrides}: the game did not end by itself; last lines: {string.Join(" | ", run.Log.TakeLast(8).Select(e => e.ToString()))}");
        AssertNoErrors(run);
        Assert.Equal(42, run.Advances.Length);
        Assert.Contains(run.Log, e => e.Message == "Autoplay: Play on the title");
    }
}
