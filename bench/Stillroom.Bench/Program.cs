using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Stillroom.Bench;

/// <summary>
/// Runs every figure of the game's performance as a ratio or a count measured side by side in this one run, prints
/// a table and ends with one JSON line. Each window run is a child process of its own (a process has one window).
/// </summary>
public static class Program
{
    private const int Warmup = 60;
    private const int Frames = 600;

    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        if (args.Length > 0 && args[0] == "--child")
            return Child(args[1..]);
        if (args.Length > 0 && args[0] == "--soak")
        {
            // --soak [window] [MINUTES]
            var window = args.Contains("window");
            var minutes = args.Skip(1).Where(a => a != "window").Select(a => double.Parse(a, CultureInfo.InvariantCulture)).FirstOrDefault(120);
            return SoakRun.Run(window, minutes, Console.Out);
        }

        var rounds = args.Length > 1 && args[0] == "--rounds" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
        return new Bench(rounds).Run();
    }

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
                result = BareRoom.Run(a[1], Int(a[2]), Int(a[3]), Int(a[4]), Int(a[5]), Console.Out).Report();
                break;
            default:
                Console.Error.WriteLine($"unknown child '{a[0]}'");
                return 2;
        }

        Console.Out.WriteLine(FrameRecord.ResultLine(result));
        return 0;
    }

    private static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);

    private sealed class Bench(int rounds)
    {
        private readonly string work = Directory.CreateTempSubdirectory("stillroom-bench-").FullName;
        private readonly List<(string Figure, string Value, string Target, string Note)> table = [];
        private readonly Dictionary<string, object> json = [];

        public int Run()
        {
            Console.WriteLine($"Stillroom bench: {rounds} rounds, {Frames} timed frames per window run after {Warmup} of warm-up");
            Build();
            var export720 = Export(1280, 720);
            var export1080 = Export(1920, 1080);

            // Frame figures: the room on both paths in turns within each run, and the bare loop, round by round.
            var room720 = new List<Dictionary<string, double>>();
            var bare720 = new List<Dictionary<string, double>>();
            var room1080 = new List<Dictionary<string, double>>();
            for (var round = 0; round < rounds; round++)
            {
                room720.Add(Room(1280, 720, ads: true));
                bare720.Add(Child("bare", export720, "1280", "720", $"{Warmup}", $"{Frames}"));
                room1080.Add(Room(1920, 1080, ads: true));
                Console.WriteLine($"  round {round + 1}: room {room720[^1]["p50"]:0.00} ms, full-size {room720[^1]["full_p50"]:0.00} ms, bare {bare720[^1]["p50"]:0.00} ms (720p p50); 1080p room {room1080[^1]["p50"]:0.00} ms, full-size {room1080[^1]["full_p50"]:0.00} ms");
            }

            var frameRatio = Median(room720.Zip(bare720, (g, b) => g["p50"] / b["p50"]));
            var frameRatio99 = Median(room720.Zip(bare720, (g, b) => g["p99"] / b["p99"]));
            Add("frame_ratio", frameRatio, "<= 1.00", $"p50 {Median(room720, "p50"):0.00} ms vs bare {Median(bare720, "p50"):0.00} ms; p99 ratio {frameRatio99:0.00}");
            var gain = Median(room720.Select(r => r["full_p50"] / r["p50"]));
            var gain99 = Median(room720.Select(r => r["full_p99"] / r["p99"]));
            Add("raster_gain", gain, ">= 2.0", $"1280x720: full-size p50 {Median(room720, "full_p50"):0.00} ms vs raster {Median(room720, "p50"):0.00} ms; p99 ratio {gain99:0.00}");
            var gain1080 = Median(room1080.Select(r => r["full_p50"] / r["p50"]));
            var gain1080p99 = Median(room1080.Select(r => r["full_p99"] / r["p99"]));
            Add("raster_gain_1080", gain1080, "(reported)", $"1920x1080: full-size p50 {Median(room1080, "full_p50"):0.00} ms vs raster {Median(room1080, "p50"):0.00} ms; p99 ratio {gain1080p99:0.00}");
            Add("logic_share", Median(room720, "logic_share"), "< 0.02", "game logic's part of the room's frame (720p, look on)");
            var hitch = Median(room720.Select(r => r["open_max"] / r["p50"]));
            Add("hitch_ratio", hitch, "<= 3", $"longest frame while the room opens {Median(room720, "open_max"):0.0} ms vs median room frame");

            Allocation();
            Playthrough();
            StartupAndMemory(export720);

            Print();
            return 0;
        }

        private Dictionary<string, double> Room(int w, int h, bool ads, params string[] overrides) =>
            Child(["room", $"{w}", $"{h}", $"{Warmup}", $"{Frames}", ads ? "1" : "0", .. overrides]);

        private void Allocation()
        {
            var worst = 0.0;
            var notes = new List<string>();
            foreach (var scenario in new[] { "waiting", "typing", "ending" })
            {
                foreach (var ads in new[] { true, false })
                {
                    var r = Child("alloc", scenario, ads ? "1" : "0");
                    worst = Math.Max(worst, r["quiet_bytes_per_frame"]);
                    var key = $"alloc_{scenario}_{(ads ? "ads" : "no_ads")}";
                    json[key] = Round(r["quiet_bytes_per_frame"]);
                    json[key + "_all_frames"] = Round(r["bytes_per_frame"]);
                    notes.Add($"{scenario}/{(ads ? "ads" : "no-ads")}: {r["quiet_bytes_per_frame"]:0.#} B over {r["quiet_frames"]} quiet frames ({r["bytes_per_frame"]:0.#} B/frame with events, {r["frames"]} frames)");
                }
            }

            Add("alloc_bytes_per_frame", worst, "= 0", "worst of: " + string.Join("; ", notes));
        }

        private void Playthrough()
        {
            var speeds = new List<double>();
            for (var round = 0; round < rounds; round++)
            {
                var log = Path.Combine(work, $"autoplay-{round}.log");
                var clock = Stopwatch.StartNew();
                var (code, _) = RunProcess(GameCommand("--headless", "--autoplay", "--fixed-dt", "0.02", "--set", "retro.versionHost=", "--log", log), null);
                var wall = clock.Elapsed.TotalSeconds;
                var last = File.ReadLines(log).Last();
                var gameSeconds = double.Parse(last.Split(' ')[0], CultureInfo.InvariantCulture);
                if (code != 0)
                    Console.WriteLine($"  autoplay exited {code}");
                speeds.Add(gameSeconds / wall);
                Console.WriteLine($"  autoplay round {round + 1}: {gameSeconds:0.0} game-s in {wall:0.00} wall-s");
            }

            Add("playthrough_speed", Median(speeds), ">= 300", "game-seconds per wall-second of the whole headless --autoplay --fixed-dt 0.02 process");
        }

        private void StartupAndMemory(string export)
        {
            var startRatios = new List<double>();
            var rssRatios = new List<double>();
            var gameRss = new List<double>();
            var bareRss = new List<double>();
            for (var round = 0; round < Math.Max(rounds, 3); round++)
            {
                // The title's scripted wait (3 s) takes the run into the room, so the peak memory is the room's.
                var game = Started(GameCommand("--stats", "--no-ads", "--fixed-dt", "0.02", "--quit-after", "8", "--set", "retro.versionHost=", "--set", "loader.autoContinueSeconds=3", "--log", Path.Combine(work, "start.log")));
                var bare = Started(BenchCommand("--child", "bare", export, "1280", "720", "0", "400"));
                startRatios.Add(game.FirstFrame / bare.FirstFrame);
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
            var first = double.NaN;
            var clock = Stopwatch.StartNew();
            var (_, peak) = RunProcess(command, line =>
            {
                if (double.IsNaN(first) && line.Contains("First frame presented", StringComparison.Ordinal))
                    first = clock.Elapsed.TotalSeconds;
            });
            return (first, peak);
        }

        private void Build()
        {
            var (code, _) = RunProcess(("dotnet", ["build", "-c", "Release", "-v", "q", "-nologo", Path.Combine(Repository.Root, "src", "Stillroom")]), null);
            if (code != 0)
                throw new InvalidOperationException("The game does not build.");
        }

        private string Export(int w, int h)
        {
            var path = Path.Combine(work, $"room-{w}x{h}.bin");
            RoomExport.Write(path, RoomRun.Settings([]), w, h);
            return path;
        }

        private Dictionary<string, double> Child(params string[] args)
        {
            Dictionary<string, double>? result = null;
            var (code, _) = RunProcess(BenchCommand(["--child", .. args]), line =>
            {
                if (line.StartsWith("RESULT ", StringComparison.Ordinal))
                    result = JsonSerializer.Deserialize<Dictionary<string, double>>(line["RESULT ".Length..]);
            });
            return result ?? throw new InvalidOperationException($"child {string.Join(' ', args)} exited {code} without a result");
        }

        private static (string, string[]) GameCommand(params string[] args) =>
            ("dotnet", [Path.Combine(Repository.Root, "src", "Stillroom", "bin", "Release", "net10.0", "Stillroom.dll"), .. args]);

        private static (string, string[]) BenchCommand(params string[] args) =>
            ("dotnet", [typeof(Program).Assembly.Location, .. args]);

        /// <summary>Runs a process to its end, handing its output lines over; returns its exit code and peak RSS (bytes).</summary>
        private static (int Code, long PeakRss) RunProcess((string File, string[] Args) command, Action<string>? onLine)
        {
            var info = new ProcessStartInfo(command.File) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in command.Args)
                info.ArgumentList.Add(a);
            using var process = new Process { StartInfo = info };
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is { } line)
                    onLine?.Invoke(line);
            };
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is { Length: > 0 } line)
                    Console.Error.WriteLine("  | " + line);
            };
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            long peak = 0;
            while (!process.WaitForExit(50))
                peak = Math.Max(peak, PeakRss(process.Id));
            process.WaitForExit();
            return (process.ExitCode, peak);
        }

        // VmHWM of /proc/<pid>/status: the resident set's high-water mark so far.
        private static long PeakRss(int pid)
        {
            try
            {
                foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                {
                    if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
                }
            }
            catch (IOException)
            {
            }

            return 0;
        }

        private void Add(string key, double value, string target, string note)
        {
            table.Add((key, value.ToString("0.###", CultureInfo.InvariantCulture), target, note));
            json[key] = Round(value);
        }

        private static double Round(double v) => double.IsFinite(v) ? Math.Round(v, 4) : -1;

        private void Print()
        {
            Console.WriteLine();
            Console.WriteLine("| figure | value | target | measured |");
            Console.WriteLine("|---|---|---|---|");
            foreach (var (figure, value, target, note) in table)
                Console.WriteLine($"| `{figure}` | {value} | {target} | {note} |");
            Console.WriteLine();
            Console.WriteLine(JsonSerializer.Serialize(json));
        }

        private static double Median(IEnumerable<double> values)
        {
            var sorted = values.Where(double.IsFinite).Order().ToList();
            if (sorted.Count == 0)
                return double.NaN;
            return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
        }

        private static double Median(List<Dictionary<string, double>> runs, string key) => Median(runs.Select(r => r[key]));
    }
}

/// <summary>Where the repository is (the bench runs from its build folder inside it).</summary>
internal static class Repository
{
    public static string Root { get; } = Find();

    // From the build folder up, else from the working folder up.
    private static string Find() =>
        Up(AppContext.BaseDirectory) ?? Up(Directory.GetCurrentDirectory()) ??
        throw new InvalidOperationException("Run the bench from inside the repository.");

    private static string? Up(string start)
    {
        var folder = new DirectoryInfo(start);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Stillroom.sln")))
            folder = folder.Parent;
        return folder?.FullName;
    }
}
