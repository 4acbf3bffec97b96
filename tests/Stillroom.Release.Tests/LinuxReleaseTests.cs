/*
 * Checks the Linux package both as files and as a running program. The LinuxPackage fixture
 * supplies one package folder and archive for the whole class, and the tests only read from them.
 * Some tests inspect the archive, desktop entry and icons; the others start the program through
 * Home, which gives each run its own folders and a PATH without dotnet. Tests that need a changed
 * layout or system build it inside that home.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using StbImageSharp;

namespace Stillroom.Release.Tests;

/// <summary>The Linux package: a program that runs with nothing installed, its desktop entry and icons, one archive.</summary>
[Collection(PublishingCollection.Name)]
public sealed class LinuxReleaseTests(LinuxPackage linux) : IClassFixture<LinuxPackage>
{
    /// <summary>
    /// Static fields are set in the order they are written, so this list must stay above
    /// PackageFiles, which reads it. The icon theory takes its sizes from here too, so a new size
    /// is both expected in the package and checked as a picture.
    /// </summary>
    private static readonly string[] IconSizes = ["16", "32", "48", "128", "256", "512"];

    private static readonly string[] PackageFiles =
        ["Stillroom", "libraylib.so", "settings.json", "stillroom.desktop", .. IconSizes.Select(s => $"stillroom-{s}.png")];

    private string Program => Path.Combine(linux.Package, "Stillroom");

    [Fact]
    public void The_archive_holds_the_package_in_one_folder_named_for_the_release_and_its_checksum_checks()
    {
        // The lists must match exactly, so an extra file in the package fails as surely as a
        // missing one. Both sides are sorted because a folder listing has no fixed order.
        Assert.Equal(PackageFiles.Order(StringComparer.Ordinal), Directory.GetFiles(linux.Package).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var top = $"Stillroom-{Published.Version}-linux-x64/";
        var entries = ReadTarGz(linux.Archive);
        // The archive also has an entry for the folder itself, its name ending in a slash, so it
        // is expected ahead of the files.
        Assert.Equal([top, .. PackageFiles.Select(f => top + f).Order(StringComparer.Ordinal)], entries.Keys.Order(StringComparer.Ordinal));
        // HasFlag with three bits joined is true only when all three are set.
        Assert.True(entries[top + "Stillroom"].HasFlag(UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute));
        linux.AssertChecksumListed();
    }

    [Fact]
    public void The_desktop_entry_is_valid_and_names_the_program_and_the_icon_beside_it()
    {
        var entry = Path.Combine(linux.Package, "stillroom.desktop");
        var (exit, output) = Processes.Run(new ProcessStartInfo("desktop-file-validate") { ArgumentList = { entry } }, TimeSpan.FromMinutes(1));
        // The validator can print warnings and still exit with 0, so its output must be empty as
        // well.
        Assert.True(exit == 0 && output.Trim().Length == 0, $"desktop-file-validate: {output}");
        // Each line is cut at its first equals sign, so a value may contain more of them. A key
        // given twice makes ToDictionary throw and fails the test.
        var keys = File.ReadAllLines(entry).Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
        Assert.Equal("Application", keys["Type"]);
        Assert.Equal("Stillroom", keys["Name"]);
        Assert.Equal("false", keys["Terminal"]);
        Assert.True(File.Exists(Path.Combine(linux.Package, keys["Exec"])), $"Exec={keys["Exec"]} is not the program beside the entry");
        Assert.True(File.Exists(Path.Combine(linux.Package, $"{keys["Icon"]}-48.png")), $"Icon={keys["Icon"]} has no PNG beside the entry");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Each_icon_is_its_size_square_with_see_through_corners_and_a_lit_screen(int size)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(linux.Package, $"stillroom-{size}.png")), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((size, size), (image.Width, image.Height));
        // Pixels are stored row by row, four bytes each with alpha last. At size 16 the pixel (15,
        // 15) is number 255, so its alpha is byte 255 * 4 + 3 = 1023, the last of 1024.
        int Alpha(int x, int y) => image.Data[(((y * size) + x) * 4) + 3];
        Assert.InRange(Alpha(0, 0), 0, 64); // the rounded corner leaves at most a soft edge in the corner pixel
        Assert.InRange(Alpha(size - 1, size - 1), 0, 64);
        Assert.Equal(255, Alpha(size / 2, size / 2));

        // Even at 16 px the letters on the screen stand out: the brightest green is far above the darkest pixel.
        var green = Enumerable.Range(0, size * size).Where(i => image.Data[(i * 4) + 3] == 255).Select(i => (int)image.Data[(i * 4) + 1]).ToArray();
        // Only fully opaque pixels were collected, so the soft edge does not count. The centre
        // pixel was just found opaque, so Min and Max have at least one value.
        Assert.True(green.Max() - green.Min() > 180, $"green from {green.Min()} to {green.Max()}");
    }

    public static TheoryData<int> Sizes() => [.. IconSizes.Select(int.Parse)];

    [Fact]
    public void Version_prints_the_project_files_version_and_exits_0_and_the_log_begins_with_it()
    {
        using var home = new Home();
        // StartExactly leaves out the setting that Start adds, so --version is tried as the only
        // argument.
        var (exit, output) = Processes.Run(home.StartExactly(Program, "--version"), TimeSpan.FromMinutes(1));
        Assert.Equal(0, exit);
        Assert.Equal(Published.Version, output.Trim());

        var log = Path.Combine(home.Folder, "log.txt");
        var (ran, text) = Processes.Run(home.Start(Program, "--headless", "--quit-after", "0.5", "--fixed-dt", "0.02", "--log", log), TimeSpan.FromMinutes(2));
        Assert.True(ran == 0, text);
        // The expected text stops before the runtime's version number, so a newer runtime does not
        // break the test.
        Assert.StartsWith($"0.000 INFO Stillroom {Published.Version} (linux-x64, .NET ", File.ReadLines(log).First());
    }

    [Fact]
    public void The_release_plays_through_without_dotnet_on_the_path()
    {
        using var home = new Home();
        var (exit, text) = Processes.Run(home.Start(Program, "--headless", "--autoplay", "--fixed-dt", "0.02", "--log", Path.Combine(home.Folder, "log.txt")), TimeSpan.FromMinutes(5));
        Assert.True(exit == 0, text);
        Assert.Contains("Application quit", text);
        Assert.DoesNotContain(" ERROR ", text);
    }

    [Fact]
    public void Without_the_ICU_library_the_release_plays_through_in_Russian()
    {
        // A mount namespace of its own hides every libicu file behind an empty one, as on a system without ICU.
        using var home = new Home();
        var hide = Path.Combine(home.Folder, "hide-icu.sh");
        // An empty file bound over each library leaves its name but no content. The second loop
        // exits with 99 if a library still has a size, so the test cannot pass with ICU in reach.
        // The final exec replaces bash with the game, whose exit code is then the one seen.
        File.WriteAllText(hide, """
            for f in /lib/*/libicu*.so* /usr/lib/*/libicu*.so* /lib64/libicu*.so* /usr/lib64/libicu*.so*; do
                [ -e "$f" ] && mount --bind /dev/null "$f"
            done
            for f in /lib/*/libicu*.so* /usr/lib/*/libicu*.so*; do [ -s "$f" ] && { echo "not hidden: $f"; exit 99; }; done
            exec "$@"
            """);
        // The -r option maps the user to root inside a new user namespace, which allows the mounts
        // without real root rights, and -m keeps them out of the rest of the system. Everything
        // after the script's path reaches it as "$@".
        var start = home.Start("unshare", "-rm", "bash", hide, Program, "--headless", "--autoplay", "--lang", "ru", "--fixed-dt", "0.02", "--log", Path.Combine(home.Folder, "log.txt"));
        // Start points PATH at a folder that does not exist, but here bash and mount have to be
        // found.
        start.Environment["PATH"] = "/usr/bin:/bin";
        var (exit, text) = Processes.Run(start, TimeSpan.FromMinutes(5));
        Assert.True(exit == 0, text);
        Assert.Contains("Application quit", text);
        Assert.DoesNotContain("ICU", text);
    }

    [Fact]
    public void In_a_macOS_style_bundle_the_program_reads_the_settings_in_Contents_Resources()
    {
        // The Linux program stands in for the macOS one: the same launcher code looks for its settings.
        using var home = new Home();
        var contents = Path.Combine(home.Folder, "Stillroom.app", "Contents");
        var macOS = Directory.CreateDirectory(Path.Combine(contents, "MacOS")).FullName;
        var resources = Directory.CreateDirectory(Path.Combine(contents, "Resources")).FullName;
        File.Copy(Program, Path.Combine(macOS, "Stillroom"));
        File.Copy(Path.Combine(linux.Package, "libraylib.so"), Path.Combine(macOS, "libraylib.so"));
        // The width is wrong on purpose: the complaint about it names the file, which shows in the
        // output that this copy was read.
        File.WriteAllText(Path.Combine(resources, "settings.json"), """{ "window": { "width": "wide" } }""");

        var (exit, text) = Processes.Run(home.Start(Path.Combine(macOS, "Stillroom"), "--headless", "--quit-after", "0.5", "--fixed-dt", "0.02"), TimeSpan.FromMinutes(2));
        Assert.True(exit == 0, text);
        Assert.Contains(Path.Combine(resources, "settings.json"), text);
    }

    private static Dictionary<string, UnixFileMode> ReadTarGz(string path)
    {
        using var file = File.OpenRead(path);
        using var gzip = new GZipStream(file, CompressionMode.Decompress);
        using var tar = new TarReader(gzip);
        var entries = new Dictionary<string, UnixFileMode>();
        // GetNextEntry returns null at the end of the archive, which ends the loop.
        while (tar.GetNextEntry() is { } entry)
            entries[entry.Name] = entry.Mode;
        return entries;
    }
}
