/*
 * Measures the game's speed, memory and allocation by starting separate processes and reading what
 * they print. Main either drives a whole bench, runs a soak, or, started with --child, does one
 * run and prints its figures as a RESULT line, which ResultOf parses on the parent's side. Bench
 * publishes the two programs first, exports the room for each size, then runs the stages; these
 * gather their figures in one table and one JSON map, printed at the end. Exports, logs, series
 * and published programs lie in one temporary folder, which lasts until Bench.Run returns.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Stillroom.Bench;

/// <summary>
/// Runs every figure of the game's performance as a ratio or a count measured side by side in this one run, prints
/// a table and ends with one JSON line. Each window run is a child process of its own (a process has one window).
/// </summary>
public static class Program
{
    /// <summary>
    /// Handed to the room and bare children of the frame stage as arguments, so both sides of a
    /// ratio skip and time the same counts. The start-up stage passes its own numbers instead.
    /// </summary>
    private const int Warmup = 60;
    private const int Frames = 600;

    /// <summary>
    /// The words --child and --soak count only as the first argument. Exit code 2 means an unknown
    /// option or child kind.
    /// </summary>
    public static int Main(string[] args)
    {
        // Output handlers run on other threads, so the default for new threads is set as well as
        // this thread's culture. Without it a machine's locale could put decimal commas in the
        // printed figures.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        if (args.Length > 0 && args[0] == "--child")
            return Child(args[1..]);
        if (args.Length > 0 && args[0] == "--soak")
        {
            // --soak [window] [MINUTES]
            var window = args.Contains("window");
            // Takes the first argument after --soak that is not "window", so "--soak window 30"
            // gives 30 and "--soak" alone gives 120. Later numbers are not even parsed.
            var minutes = args.Skip(1).Where(a => a != "window").Select(a => double.Parse(a, CultureInfo.InvariantCulture)).FirstOrDefault(120);
            return SoakRun.Run(window, minutes, Console.Out);
        }

        // --rounds N, --sizes WxH[,WxH...] (default all five), --frames-only (no allocation, play-through or start-up runs)
        var rounds = 3;
        var sizes = DefaultSizes;
        var framesOnly = false;
        for (var i = 0; i < args.Length; i++)
        {
            // An option with a value steps i past that value. One that ends the line fails its
            // "when" guard and falls to the default case, so a lone "--rounds" is reported as
            // unknown.
            switch (args[i])
            {
                case "--rounds" when i + 1 < args.Length:
                    rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--sizes" when i + 1 < args.Length:
                    sizes = [.. args[++i].Split(',').Select(ParseSize)];
                    break;
                case "--frames-only":
                    framesOnly = true;
                    break;
                default:
                    Console.Error.WriteLine($"unknown option '{args[i]}' (--rounds N, --sizes WxH,..., --frames-only, --soak [window] [MINUTES])");
                    return 2;
            }
        }

        // Measure looks up Headline in its dictionaries, so it is put in front when the user
        // leaves it out: "--sizes 1920x1080" measures 1280x720 and then 1920x1080. The sizes
        // become dictionary keys, so they must differ from each other.
        return new Bench(rounds, sizes.Contains(Headline) ? sizes : [Headline, .. sizes], framesOnly).Run();
    }

    /// <summary>
    /// The child's side of the bench: a[0] picks the run and the rest are its arguments by
    /// position. The order here must match the argument lists built in Measure, Allocation, Export
    /// and StartupAndMemory.
    /// </summary>
    private static int Child(string[] a)
    {
        Dictionary<string, double> result;
        switch (a[0])
        {
            case "room":
                result = RoomRun.Frames(Int(a[1]), Int(a[2]), Int(a[3]), Int(a[4]), a[5] == "1", a[6..]);
                break;
            case "alloc":
                result = RoomRun.Allocation(a[1], a[2] == "1");
                break;
            case "bare":
                // The bare loop's series is written here, before the report, to the file named in
                // the environment; with no name set WriteSeries does nothing.
                var record = BareRoom.Run(a[1], Int(a[2]), Int(a[3]), Int(a[4]), Int(a[5]), Console.Out);
                record.WriteSeries();
                result = record.Report();
                break;
            case "export":
                RoomExport.Write(a[1], RoomRun.Settings([]), Int(a[2]), Int(a[3]));
                // There is nothing to report, but an empty result still prints "RESULT {}", which
                // the parent needs to see: it throws when a child ends without such a line.
                result = [];
                break;
            default:
                Console.Error.WriteLine($"unknown child '{a[0]}'");
                return 2;
        }

        Console.Out.WriteLine(FrameRecord.ResultLine(result));
        return 0;
    }

    private static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>
    /// "1280x720" becomes (1280, 720). The separator is a lower-case x; with any other the whole
    /// text reaches int.Parse, which throws.
    /// </summary>
    private static (int Width, int Height) ParseSize(string s)
    {
        var parts = s.Split('x');
        return (Int(parts[0]), Int(parts[1]));
    }

    /// <summary>The window sizes the frame ratio is measured at; <see cref="Headline"/> is the headline one.</summary>
    private static readonly (int Width, int Height)[] DefaultSizes = [(960, 540), (1280, 720), (1920, 1080), (2560, 1440), (3840, 2160)];

    /// <summary>
    /// The size behind the main ratios, the chart and the start-up runs. StartupAndMemory and some
    /// notes spell 1280x720 out as text, so a change here has to be made there too.
    /// </summary>
    private static readonly (int Width, int Height) Headline = (1280, 720);

    /// <summary>
    /// Serves one run only: the work folder is made on construction and deleted by Run.
    /// </summary>
    private sealed class Bench(int rounds, (int Width, int Height)[] Sizes, bool framesOnly)
    {
        private readonly string work = Directory.CreateTempSubdirectory("stillroom-bench-").FullName;
        /// <summary>
        /// Rows for the reader, in the order the stages add them. The JSON map beside it also takes
        /// figures that get no row, such as the ratio of each size.
        /// </summary>
        private readonly List<(string Figure, string Value, string Target, string Note)> table = [];
        private readonly Dictionary<string, object> json = [];
        /// <summary>
        /// Numbers the run folders, so that two processes never share a config or state folder.
        /// Info raises it on the bench's own thread.
        /// </summary>
        private int runs;
        private string gameFolder => Path.Combine(work, "game");
        private string benchFolder => Path.Combine(work, "bench");
        /// <summary>
        /// Load averages read just after the charted pair ended, kept for the chart's title.
        /// </summary>
        private string chartLoad = "";

        public int Run()
        {
            try
            {
                // The folder goes even when a stage throws, so whatever should outlast the run has
                // to be written elsewhere or printed before Measure returns.
                return Measure();
            }
            finally
            {
                Directory.Delete(work, recursive: true);
            }
        }

        private int Measure()
        {
            Console.WriteLine($"Stillroom bench: {rounds} rounds, {Frames} timed frames per path per window run after {Warmup} of warm-up; load average {Load()}");
            // Must come first: each child, the exporting ones included, starts from the published
            // folders.
            Build();
            // Made once per size and used again in each round, so the bare loop draws from the
            // same data throughout. The start-up stage reuses the headline one.
            var exports = Sizes.ToDictionary(s => s, s => Export(s.Width, s.Height));

            // Frame figures: at each size the room (both paths in turns within the run) and the bare loop, the two
            // processes taking turns of frames (see Turns), round by round.
            var room = Sizes.ToDictionary(s => s, _ => new List<Dictionary<string, double>>());
            var bare = Sizes.ToDictionary(s => s, _ => new List<Dictionary<string, double>>());
            for (var round = 0; round < rounds; round++)
            {
                foreach (var size in Sizes)
                {
                    // Only the first round's headline pair saves its frame times. For the others
                    // the prefix is null, which Info turns into an empty variable, and the child
                    // then writes no series.
                    var chart = round == 0 && size == Headline ? Path.Combine(work, "series-") : null;
                    var (w, h) = size;
                    // The results come back in argument order, bare first and game second.
                    // Swapping the arguments without swapping (b, g) would turn the ratios upside
                    // down.
                    var (b, g) = InTurns(
                        (chart is null ? null : chart + "bare", ["bare", exports[size], $"{w}", $"{h}", $"{Warmup}", $"{Frames}"]),
                        (chart is null ? null : chart + "game", ["room", $"{w}", $"{h}", $"{Warmup}", $"{Frames}", "0"]));
                    room[size].Add(g);
                    bare[size].Add(b);
                    if (chart is not null)
                        chartLoad = Load();
                    Console.WriteLine($"  round {round + 1} {w}x{h} (drawn {g["width"]}x{g["height"]}): room {g["p50"]:0.00} ms, full-size {g["full_p50"]:0.00} ms, bare {b["p50"]:0.00} ms (p50); ratio {g["p50"] / b["p50"]:0.00}; CPU per frame {g["cpu_p50"]:0.0} vs {b["cpu_p50"]:0.0} ms, ratio {g["cpu_p50"] / b["cpu_p50"]:0.00}; load {Load()}");
                    Console.WriteLine($"    opening: {Opening(g)}");
                }
            }

            var room720 = room[Headline];
            var bare720 = bare[Headline];
            // The median of each round's ratio, not the ratio of two medians, since the two sides
            // of a round shared the machine's state. Game 8, 12, 9 ms against bare 10, 15, 9 ms
            // gives 0.8, 0.8, 1.0 and so 0.8; the medians alone would give 9 / 10 = 0.9.
            var frameRatio = Median(room720.Zip(bare720, (g, b) => g["p50"] / b["p50"]));
            var frameRatio99 = Median(room720.Zip(bare720, (g, b) => g["p99"] / b["p99"]));
            Add("frame_ratio", frameRatio, "<= 1.00", $"p50 {Median(room720, "p50"):0.00} ms vs bare {Median(bare720, "p50"):0.00} ms; p99 ratio {frameRatio99:0.00}");
            var cpuRatio = Median(room720.Zip(bare720, (g, b) => g["cpu_p50"] / b["cpu_p50"]));
            Add("frame_cpu_ratio", cpuRatio, "(reported)", $"the process's CPU time per frame, all threads (the renderer's too): {Median(room720, "cpu_p50"):0.0} ms vs bare {Median(bare720, "cpu_p50"):0.0} ms");
            var bySize = Sizes.Select(s => (Size: s, Ratio: Median(room[s].Zip(bare[s], (g, b) => g["p50"] / b["p50"])))).ToList();
            foreach (var (size, ratio) in bySize)
                json[$"frame_ratio_{size.Width}x{size.Height}"] = Round(ratio);
            // The largest ratio is taken, not an average, so one slow size cannot hide behind the
            // others.
            Add("frame_ratio_max", bySize.Max(p => p.Ratio), "<= 1.00", "largest over the sizes: " +
                string.Join(", ", bySize.Select(p => $"{p.Size.Width}x{p.Size.Height} {p.Ratio:0.00} ({Median(room[p.Size], "p50"):0.0} vs {Median(bare[p.Size], "p50"):0.0} ms)")));
            // Both times come from the same child, which draws the two paths in turns, so no
            // second process is involved. Full-size 12 ms against raster 4 ms is a gain of 3;
            // larger is better here, unlike the other ratios.
            var gain = Median(room720.Select(r => r["full_p50"] / r["p50"]));
            var gain99 = Median(room720.Select(r => r["full_p99"] / r["p99"]));
            Add("raster_gain", gain, ">= 2.0", $"1280x720: full-size p50 {Median(room720, "full_p50"):0.00} ms vs raster {Median(room720, "p50"):0.00} ms; p99 ratio {gain99:0.00}");
            // With --sizes this size may not have been measured; its row and JSON key are then
            // left out.
            if (room.TryGetValue((1920, 1080), out var room1080))
            {
                var gain1080 = Median(room1080.Select(r => r["full_p50"] / r["p50"]));
                var gain1080p99 = Median(room1080.Select(r => r["full_p99"] / r["p99"]));
                Add("raster_gain_1080", gain1080, "(reported)", $"1920x1080: full-size p50 {Median(room1080, "full_p50"):0.00} ms vs raster {Median(room1080, "p50"):0.00} ms; p99 ratio {gain1080p99:0.00}");
            }

            Add("logic_share", Median(room720, "logic_share"), "< 0.02", "game logic's part of the room's frame (720p, look on)");
            // Each run's longest opening frame is set against that same run's median: 12 ms over a
            // median of 5 ms gives 2.4.
            var hitch = Median(room720.Select(r => r["open_max"] / r["p50"]));
            Add("hitch_ratio", hitch, "<= 3", $"longest frame from the title's last through the room's first {RoomRun.OpeningSeconds} s, {Median(room720, "open_max"):0.0} ms, vs median room frame");

            if (!framesOnly)
            {
                Allocation();
                Playthrough();
                StartupAndMemory(exports[Headline]);
            }

            // The prefix must equal the one given to the charted pair above, and the call has to
            // come before Run deletes the folder.
            WriteChart(Path.Combine(work, "series-"));

            Print();
            return 0;
        }

        /// <summary>The frames around the switch to the room (-1 the title's last, 0 the one that built the room), ms (logic ms).</summary>
        private static string Opening(Dictionary<string, double> run)
        {
            var frames = new List<string>();
            for (var i = -OpeningRecord.Before; i <= OpeningRecord.After; i++)
            {
                // The report leaves out positions before the first recorded frame or after the
                // last, so gaps are skipped. The logic time is stored together with the frame
                // time, so it can be indexed directly.
                if (run.TryGetValue($"open_frame_{i}", out var ms))
                    frames.Add($"{i}: {ms:0.0} ({run[$"open_logic_{i}"]:0.0})");
            }

            return $"longest {run["open_max"]:0.0} ms at frame {run.GetValueOrDefault("open_at", double.NaN):0} of {run.GetValueOrDefault("open_frames", double.NaN):0} " +
                $"({run.GetValueOrDefault("open_max_collections", double.NaN):0} collections in it, {run.GetValueOrDefault("open_collections", double.NaN):0} in the opening); " +
                $"the title's longest after its first two {run.GetValueOrDefault("title_max", double.NaN):0.0} ms; frames {string.Join(", ", frames)}";
        }

        /// <summary>The machine's load averages over 1, 5 and 15 minutes.</summary>
        private static string Load()
        {
            try
            {
                // Keeps the first three fields: "0.52 0.58 0.59 1/467 12345" gives "0.52 0.58
                // 0.59". Where the file does not exist the error is an IOException, and the figure
                // reads "unknown".
                return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
            }
            catch (IOException)
            {
                return "unknown";
            }
        }

        // The frame times of the first round's 1280x720 pair, over the run: the game's raster path and the bare loop.
        private void WriteChart(string prefix)
        {
            var game = ReadSeries(prefix + "game");
            var bareLoop = ReadSeries(prefix + "bare");
            // Without both series no chart is drawn, and a chart already in the docs folder stays
            // as it was.
            if (game.Count == 0 || bareLoop.Count == 0)
                return;
            // Goes into the repository, not the work folder, so it outlasts the run and replaces
            // the chart before it.
            var path = Path.Combine(Repository.Root, "docs", "bench-frames.svg");
            File.WriteAllText(path, FrameChart.Svg(
                $"Frame time at {Headline.Width}x{Headline.Height}, {game.Count} timed frames of each (load average {chartLoad})",
                [("game (raster path)", "#d9534f", game), ("bare raylib loop", "#337ab7", bareLoop)]));
            Console.WriteLine($"  chart: {path}");
        }

        private static List<double> ReadSeries(string path) =>
            File.Exists(path) ? [.. File.ReadLines(path).Select(l => double.Parse(l, CultureInfo.InvariantCulture))] : [];

        private void Allocation()
        {
            var worst = 0.0;
            var worstAll = 0.0;
            var largest = 0.0;
            // Three scenarios, each with and without ads, make the six runs. The worst of them
            // becomes the figure, since an average could hide one scenario that allocates.
            foreach (var scenario in new[] { "waiting", "typing", "ending" })
            {
                foreach (var ads in new[] { true, false })
                {
                    var r = Child(null, ["alloc", scenario, ads ? "1" : "0"]);
                    worst = Math.Max(worst, r["quiet_bytes_per_frame"]);
                    worstAll = Math.Max(worstAll, r["bytes_per_frame"]);
                    largest = Math.Max(largest, r["largest_frame"]);
                    // Gives keys such as alloc_waiting_ads and alloc_waiting_no_ads; the bare key
                    // holds the quiet frames' figure, and two suffixed keys hold the average over
                    // all frames and the largest frame.
                    var key = $"alloc_{scenario}_{(ads ? "ads" : "no_ads")}";
                    json[key] = Round(r["quiet_bytes_per_frame"]);
                    json[key + "_all_frames"] = Round(r["bytes_per_frame"]);
                    json[key + "_largest"] = r["largest_frame"];
                    var line = $"{scenario}/{(ads ? "ads" : "no-ads")}: quiet {r["quiet_bytes_per_frame"]:0.##} B/frame (largest {r["largest_quiet_frame"]} B, {r["quiet_frames"]} frames); all {r["bytes_per_frame"]:0.##} B/frame (largest {r["largest_frame"]} B, {r["frames"]} frames)";
                    Console.WriteLine($"  alloc {line}; load {Load()}");
                }
            }

            Add("alloc_bytes_per_frame", worst, "= 0", "quiet frames, worst of the six runs below");
            Add("alloc_all_frames", worstAll, "< 2", $"every frame, worst average of the six runs; largest single frame {largest} B");
        }

        private void Playthrough()
        {
            var speeds = new List<double>();
            for (var round = 0; round < rounds; round++)
            {
                var log = Path.Combine(work, $"autoplay-{round}.log");
                var clock = Stopwatch.StartNew();
                // The fixed step frees game time from the wall clock, so the game can run as fast
                // as the machine allows. The stopwatch spans the whole process, its start
                // included.
                var (code, _) = RunProcess(GameCommand("--headless", "--autoplay", "--fixed-dt", "0.02", "--set", "retro.versionHost=", "--log", log), null, null);
                var wall = clock.Elapsed.TotalSeconds;
                // The log's last line must start with the game time in seconds, followed by a
                // space. A last line at 1800 after 4.5 s of wall time gives a speed of 400.
                var last = File.ReadLines(log).Last();
                var gameSeconds = double.Parse(last.Split(' ')[0], CultureInfo.InvariantCulture);
                if (code != 0)
                    Console.WriteLine($"  autoplay exited {code}");
                speeds.Add(gameSeconds / wall);
                Console.WriteLine($"  autoplay round {round + 1}: {gameSeconds:0.0} game-s in {wall:0.00} wall-s; load {Load()}");
            }

            Add("playthrough_speed", Median(speeds), ">= 300", "game-seconds per wall-second of the whole headless --autoplay --fixed-dt 0.02 process");
        }

        private void StartupAndMemory(string export)
        {
            var startRatios = new List<double>();
            var rssRatios = new List<double>();
            var gameRss = new List<double>();
            var bareRss = new List<double>();
            // At least three pairs even with --rounds 1, so that one noisy start cannot decide the
            // median alone.
            for (var round = 0; round < Math.Max(rounds, 3); round++)
            {
                // In pairs, game then bare, so the noise shows: 400 frames each (8 s at the fixed frame time). The
                // title's scripted wait (3 s) takes the run into the room, so the peak memory is the room's.
                var game = Started(GameCommand("--stats", "--no-ads", "--fixed-dt", "0.02", "--quit-after", "8", "--set", "retro.versionHost=", "--set", "loader.autoContinueSeconds=3", "--log", Path.Combine(work, "start.log")));
                // The size must be the one the export was made for. Warm-up is zero.
                var bare = Started(BenchCommand("--child", "bare", export, "1280", "720", "0", "399"));
                Console.WriteLine($"  start-up pair {round + 1}: game {game.FirstFrame * 1000:0} ms, {game.PeakRss / 1048576.0:0} MiB; bare {bare.FirstFrame * 1000:0} ms, {bare.PeakRss / 1048576.0:0} MiB; load {Load()}");
                startRatios.Add(game.FirstFrame / bare.FirstFrame);
                // The cast matters: both are whole byte counts, and integer division would turn
                // 1.1 into 1. If no peak could be read the divisor is 0, the result is not finite,
                // and Median drops it.
                rssRatios.Add(game.PeakRss / (double)bare.PeakRss);
                gameRss.Add(game.PeakRss / 1048576.0);
                bareRss.Add(bare.PeakRss / 1048576.0);
            }

            Add("startup_ratio", Median(startRatios), "<= 1.1", "process start to the first presented frame, the game vs the bare program");
            Add("rss_ratio", Median(rssRatios), "<= 1.15", $"peak RSS {Median(gameRss):0} MiB vs bare {Median(bareRss):0} MiB");
        }

        /// <summary>Runs a window process; returns seconds to its "First frame presented" line and its peak RSS.</summary>
        private (double FirstFrame, long PeakRss) Started((string File, string[] Args) command)
        {
            // Stays NaN when the line never comes, so the ratio built on it is NaN and Median
            // ignores that pair. The output handler sets it; reading it after RunProcess is in
            // order because that waits for the handlers to finish.
            var first = double.NaN;
            var clock = Stopwatch.StartNew();
            var (_, peak) = RunProcess(command, null, line =>
            {
                if (double.IsNaN(first) && line.Contains("First frame presented", StringComparison.Ordinal))
                    first = clock.Elapsed.TotalSeconds;
            });
            return (first, peak);
        }

        /// <summary>
        /// The game and this bench (whose children run the bare loop and the game in a window), each published as a
        /// release is: ReadyToRun, so neither start-up is measured compiling its code.
        /// </summary>
        private void Build()
        {
            Publish(Path.Combine(Repository.Root, "src", "Stillroom", "Stillroom.csproj"), gameFolder);
            Publish(Path.Combine(Repository.Root, "bench", "Stillroom.Bench", "Stillroom.Bench.csproj"), benchFolder);
        }

        private void Publish(string project, string output)
        {
            // Runs with the user's own home, so the SDK finds its usual package cache. A failure
            // throws and ends the bench before anything is measured.
            var (code, _) = RunProcess(("dotnet", ["publish", project, "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier,
                "--self-contained", "false", "-p:PublishReadyToRun=true", "-o", output, "-v", "q", "-nologo"]), null, null, ownHome: false);
            if (code != 0)
                throw new InvalidOperationException($"{Path.GetFileName(project)} does not publish.");
        }

        private string Export(int w, int h)
        {
            var path = Path.Combine(work, $"room-{w}x{h}.bin");
            // The empty result is of no use, but Child throws if the export ended without printing
            // one, so a returned path means the export ran through.
            Child(null, ["export", path, $"{w}", $"{h}"]);
            return path;
        }

        /// <summary>Runs a child of the bench; <paramref name="series"/> names the file it writes its frame times to.</summary>
        private Dictionary<string, double> Child(string? series, string[] args)
        {
            Dictionary<string, double>? result = null;
            // Other output lines give null and leave the result alone; if several RESULT lines
            // came, the last would count. The exit code is only used in the error text.
            var (code, _) = RunProcess(BenchCommand(["--child", .. args]), series, line => result = ResultOf(line) ?? result);
            return result ?? throw new InvalidOperationException($"child {string.Join(' ', args)} exited {code} without a result");
        }

        /// <summary>
        /// The prefix must stay the same as in FrameRecord.ResultLine. The line RESULT {"p50":4.2}
        /// becomes a dictionary with p50 = 4.2, and any other line null.
        /// </summary>
        private static Dictionary<string, double>? ResultOf(string line) =>
            line.StartsWith("RESULT ", StringComparison.Ordinal) ? JsonSerializer.Deserialize<Dictionary<string, double>>(line["RESULT ".Length..]) : null;

        /// <summary>
        /// Two children alive at once taking turns of frames (<see cref="Turns"/>): the first is started, sets up and
        /// warms up, and waits; then the second starts and hands the first its first turn when its own timed
        /// frames begin.
        /// </summary>
        private (Dictionary<string, double> First, Dictionary<string, double> Second) InTurns((string? Series, string[] Args) first,
            (string? Series, string[] Args) second)
        {
            var relay = new TurnRelay(children: 2);
            using var firstReady = new ManualResetEventSlim();
            var a = StartInTurns(first, relay, firstReady.Set);
            // Released when the first child passes its first turn, or when it exits, so a child
            // that dies while setting up does not leave the bench waiting for ever.
            firstReady.Wait();
            var b = StartInTurns(second, relay, null);
            return (a.Finish(), b.Finish());
        }

        /// <summary>
        /// Like RunProcess, but returns while the child is still running, since two must be alive
        /// together. The caller ends the wait with Finish; onPass is called at each passed turn and
        /// at the exit.
        /// </summary>
        private TurnTaker StartInTurns((string? Series, string[] Args) child, TurnRelay relay, Action? onPass)
        {
            var info = Info(BenchCommand(["--child", .. child.Args]), child.Series, ownHome: true);
            // Lets the bench write to the child while it runs, which RunProcess has no need of.
            info.RedirectStandardInput = true;
            // Has to follow Info, which sets this variable to empty for the runs that take no
            // turns.
            info.Environment[Turns.Variable] = "1";
            var process = new Process { StartInfo = info, EnableRaisingEvents = true };
            var taker = new TurnTaker(process, string.Join(' ', child.Args));
            process.OutputDataReceived += (_, e) =>
            {
                // A null marks the end of the output, not an empty line.
                if (e.Data is not { } line)
                    return;
                if (line == Turns.Line)
                {
                    // A turn line goes to the relay and is not looked at as a result; everything
                    // else is tried as one.
                    relay.Passed(process);
                    onPass?.Invoke();
                }
                else
                {
                    taker.Result = ResultOf(line) ?? taker.Result;
                }
            };
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is { Length: > 0 } line)
                    Console.Error.WriteLine("  | " + line);
            };
            // Fires only because EnableRaisingEvents is set. The relay hears of the exit, and
            // onPass frees a bench still waiting for the first turn.
            process.Exited += (_, _) =>
            {
                relay.Ended(process);
                onPass?.Invoke();
            };
            process.Start();
            // Comes before the output is read, so the relay knows the process before any turn line
            // from it can arrive.
            relay.Add(process);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return taker;
        }

        /// <summary>
        /// Holds a running child and the last result its output handler saw. It owns the process:
        /// Finish disposes it, so it can be called only once.
        /// </summary>
        private sealed class TurnTaker(Process process, string name)
        {
            public Dictionary<string, double>? Result { get; set; }

            public Dictionary<string, double> Finish()
            {
                using (process)
                {
                    // The wait without a time limit also waits until the redirected output has
                    // been handled, so Result is complete when it is read on the next line.
                    process.WaitForExit();
                    return Result ?? throw new InvalidOperationException($"child {name} exited {process.ExitCode} without a result");
                }
            }
        }

        /// <summary>
        /// Game and bench children both start through the dotnet host with a dll, so the host's own
        /// start-up weighs on both sides of the start-up ratio.
        /// </summary>
        private (string, string[]) GameCommand(params string[] args) =>
            ("dotnet", [Path.Combine(gameFolder, "Stillroom.dll"), .. args]);

        private (string, string[]) BenchCommand(params string[] args) =>
            ("dotnet", [Path.Combine(benchFolder, "Stillroom.Bench.dll"), .. args]);

        /// <summary>Runs a process to its end, handing its output lines over; returns its exit code and peak RSS (bytes).</summary>
        private (int Code, long PeakRss) RunProcess((string File, string[] Args) command, string? series, Action<string>? onLine, bool ownHome = true)
        {
            using var process = new Process { StartInfo = Info(command, series, ownHome) };
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is { } line)
                    onLine?.Invoke(line);
            };
            // Error output is read even when nobody needs it: a child whose pipe filled up would
            // block. Lines are passed on with a mark to tell them from the bench's own.
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is { Length: > 0 } line)
                    Console.Error.WriteLine("  | " + line);
            };
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            long peak = 0;
            // Looks every 50 ms while the process lives, as its status cannot be read after it has
            // gone. The value read is itself a high-water mark, so only growth since the last look
            // can be missed.
            while (!process.WaitForExit(50))
                peak = Math.Max(peak, PeakRss(process.Id));
            // The timed wait can return before the last output lines are handled. This one waits
            // for them too; without it a RESULT line printed just before the exit could be lost.
            process.WaitForExit();
            return (process.ExitCode, peak);
        }

        /// <summary>
        /// How a process of the bench starts. Each run gets a config folder of its own holding a saved options file (a
        /// returning player: no calibration screen) and a home inside the bench's folder, so no figure depends on whose
        /// machine or home runs it. The caches (Mesa's shaders) are shared by the runs of one bench, the same for the
        /// game and the bare loop.
        /// </summary>
        private ProcessStartInfo Info((string File, string[] Args) command, string? series, bool ownHome)
        {
            // Redirected output and a changed environment both need UseShellExecute off.
            var info = new ProcessStartInfo(command.File) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in command.Args)
                info.ArgumentList.Add(a);
            // Without a home of its own the process inherits the bench's environment unchanged;
            // only the publishing runs ask for that.
            if (ownHome)
            {
                var run = Path.Combine(work, $"run-{++runs}");
                var config = Path.Combine(run, "config");
                Directory.CreateDirectory(Path.Combine(config, "stillroom"));
                File.WriteAllText(Path.Combine(config, "stillroom", "settings.json"), "{}");
                var home = Path.Combine(work, "home");
                Directory.CreateDirectory(home);
                info.Environment["HOME"] = home;
                info.Environment["XDG_CACHE_HOME"] = Path.Combine(home, ".cache");
                info.Environment["XDG_CONFIG_HOME"] = config;
                info.Environment["XDG_STATE_HOME"] = Path.Combine(run, "state");
                info.Environment["XDG_DATA_HOME"] = Path.Combine(run, "data");
                // This and the next variable are set to empty rather than left alone, so a value
                // in the caller's environment does not reach a child. WriteSeries treats empty as
                // no file.
                info.Environment[FrameRecord.SeriesVariable] = series ?? "";
                info.Environment[Turns.Variable] = "";
                // The published copy lies in the temporary folder, from where a search upwards
                // would not find the solution file.
                info.Environment[Repository.Variable] = Repository.Root;
            }

            return info;
        }

        // VmHWM of /proc/<pid>/status: the resident set's high-water mark so far.
        private static long PeakRss(int pid)
        {
            try
            {
                foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                {
                    // The value is in kB: "VmHWM:   123456 kB" splits into three parts, and the
                    // second times 1024 gives 126418944 bytes.
                    if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
                }
            }
            catch (IOException)
            {
            }

            // Reached when the process went away between the wait and the read, or the file has no
            // such line. RunProcess keeps the larger value, so a 0 does no harm to an earlier
            // peak.
            return 0;
        }

        /// <summary>
        /// Records a figure twice, to three decimals for the table and four for the JSON. The
        /// target is only text to print beside it; nothing here compares the two.
        /// </summary>
        private void Add(string key, double value, string target, string note)
        {
            table.Add((key, value.ToString("0.###", CultureInfo.InvariantCulture), target, note));
            json[key] = Round(value);
        }

        /// <summary>
        /// JSON has no NaN or infinity and the serializer throws on them, so -1 stands for a figure
        /// that could not be measured.
        /// </summary>
        private static double Round(double v) => double.IsFinite(v) ? Math.Round(v, 4) : -1;

        private void Print()
        {
            Console.WriteLine();
            Console.WriteLine("| figure | value | target | measured |");
            Console.WriteLine("|---|---|---|---|");
            foreach (var (figure, value, target, note) in table)
                Console.WriteLine($"| `{figure}` | {value} | {target} | {note} |");
            Console.WriteLine();
            // Stays the last line printed, so a script can take the end of the output as JSON.
            Console.WriteLine(JsonSerializer.Serialize(json));
        }

        /// <summary>
        /// Drops values that are not finite, then takes the middle one, or the mean of the middle
        /// two: 3, 1, 2 and NaN give 2, while 4, 1, 3, 2 give 2.5. With nothing left it returns
        /// NaN, which Round turns into -1.
        /// </summary>
        private static double Median(IEnumerable<double> values)
        {
            var sorted = values.Where(double.IsFinite).Order().ToList();
            if (sorted.Count == 0)
                return double.NaN;
            return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
        }

        /// <summary>
        /// Each run must hold the key, or the lookup throws.
        /// </summary>
        private static double Median(List<Dictionary<string, double>> runs, string key) => Median(runs.Select(r => r[key]));
    }
}

/// <summary>Where the repository is (the bench runs from its build folder inside it).</summary>
internal static class Repository
{
    /// <summary>Set by the bench for its children, which run from a published copy outside the repository.</summary>
    public const string Variable = "STILLROOM_BENCH_REPOSITORY";

    /// <summary>
    /// Searched for once and kept, so a later change of the working folder makes no difference.
    /// </summary>
    public static string Root { get; } = Find();

    // The bench's word, else from the build folder up, else from the working folder up.
    private static string Find() =>
        Up(Environment.GetEnvironmentVariable(Variable) ?? "") ?? Up(AppContext.BaseDirectory) ?? Up(Directory.GetCurrentDirectory()) ??
        throw new InvalidOperationException("Run the bench from inside the repository.");

    private static string? Up(string start)
    {
        // An unset variable arrives as empty text and must give null, so that Find moves on to its
        // next starting point.
        if (start.Length == 0)
            return null;
        var folder = new DirectoryInfo(start);
        // Climbs until a folder holds the solution file. Past the drive's root Parent is null,
        // which ends the loop and returns null, again letting Find try the next start.
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Stillroom.sln")))
            folder = folder.Parent;
        return folder?.FullName;
    }
}
