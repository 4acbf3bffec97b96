/*
 * Tests the folder prop that shows a picture from the player's desktop or, failing that, from the
 * pictures folder. Desk builds a small world with a folder, its lid and a picture renderer, and
 * each Step runs frames in which the folder does its work. Most selection tests feed it in-memory
 * files through Files, while the bad-file test uses RealFolders to reach the real file system
 * under a temporary directory. Results are read from the texture on the renderer and from the
 * captured log.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Stillroom.Engine.Core;
using Stillroom.Engine.Mathematics;
using Stillroom.Engine.Platform;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Testing;
using Stillroom.Game.Props;

namespace Stillroom.Game.Tests;

public partial class FolderTests
{
    private sealed class Desk
    {
        /// <summary>
        /// The log sink is added before any object exists, so messages from their creation are
        /// captured too. Seed decides the random choice of picture; limits bounds what may be
        /// loaded.
        /// </summary>
        public Desk(IPlatformServices? platform = null, int seed = 1, FolderSettings? limits = null)
        {
            World = new World(new WorldOptions { Seed = seed, Platform = platform ?? new FakePlatform() });
            World.Log.AddSink(Log);
            SceneTexture = new Texture(2, 2) { Name = "scene" };
            Shared = new Material("lit") { MainTexture = SceneTexture };
            var obj = World.CreateObject("Folder");
            var lid = World.CreateObject("Lid", obj);
            // The picture is a separate child object, so a test can destroy it while the folder
            // lives on.
            var picture = World.CreateObject("Picture", obj);
            Image = picture.Add(new MeshRenderer { SharedMaterial = Shared });
            Folder = obj.Add(new FolderItem { image = Image, topOpener = lid, limits = limits ?? new FolderSettings() });
        }

        public World World { get; }

        public Engine.Diagnostics.MemoryLogSink Log { get; } = new();

        public Texture SceneTexture { get; }

        public Material Shared { get; }

        public MeshRenderer Image { get; }

        public FolderItem Folder { get; }

        /// <summary>
        /// Looks through the renderer's current material at each call, so it follows a change of
        /// material as well as a change of texture.
        /// </summary>
        public Texture? Shown => Image.SharedMaterial?.MainTexture;

        /// <summary>
        /// Leaves out the "showing" lines, so what remains is the folder's reports of trouble.
        /// </summary>
        public IEnumerable<string> FolderLines => Log.Messages.Where(m => m.StartsWith("Folder picture:", StringComparison.Ordinal) && !m.Contains("showing", StringComparison.Ordinal));

        /// <summary>
        /// Advances game time and real time together by 0.02 s a frame, so 150 frames make 3 s.
        /// </summary>
        public void Step(int frames = 1)
        {
            for (var i = 0; i < frames; i++)
                World.RunFrame(0.02f, World.Time.RealTimeSinceStartup + 0.02);
        }
    }

    /// <summary>
    /// Keys are full paths, so a repeated path keeps its last contents.
    /// </summary>
    private static FakePlatform Files(params (string Path, byte[] Bytes)[] files)
    {
        var platform = new FakePlatform();
        foreach (var (path, bytes) in files)
            platform.Files[path] = bytes;
        return platform;
    }

    [Fact]
    public void A_desktop_picture_always_wins_over_the_pictures_folder()
    {
        // Several seeds are tried because a random pick between the folders could favour the
        // desktop by luck with a single one.
        for (var seed = 1; seed <= 12; seed++)
        {
            var desk = new Desk(Files(
                ("/home/tester/Desktop/me.png", Png.Solid(3, 2, 10)),
                ("/home/tester/Desktop/notes.txt", [1, 2, 3]),
                ("/home/tester/Pictures/a.png", Png.Solid(4, 4, 20)),
                ("/home/tester/Pictures/b.png", Png.Solid(5, 5, 30))), seed);
            desk.Step();
            Assert.Equal("me.png", desk.Shown!.Name);
            Assert.Equal((3, 2), (desk.Shown.Width, desk.Shown.Height));
        }
    }

    [Fact]
    public void With_an_empty_desktop_each_picture_is_shown_with_the_same_chance()
    {
        var counts = new Dictionary<string, int>();
        for (var seed = 1; seed <= 240; seed++)
        {
            // The picture in Old must not turn up: a subfolder is not searched, and the key check
            // below would show it.
            var desk = new Desk(Files(
                ("/home/tester/Pictures/a.png", Png.Solid(1, 1, 1)),
                ("/home/tester/Pictures/b.png", Png.Solid(1, 1, 2)),
                ("/home/tester/Pictures/c.png", Png.Solid(1, 1, 3)),
                ("/home/tester/Pictures/Old/deep.png", Png.Solid(1, 1, 4))), seed);
            desk.Step();
            counts[desk.Shown!.Name] = counts.GetValueOrDefault(desk.Shown.Name) + 1;
        }

        Assert.Equal(["a.png", "b.png", "c.png"], counts.Keys.Order());
        // An even split of 240 runs is 80 each. The range of 30 either way is about four standard
        // deviations, and the fixed seeds make the counts repeatable.
        Assert.All(counts.Values, c => Assert.InRange(c, 50, 110));
    }

    [Fact]
    public void The_picture_goes_on_the_renderer_s_own_material_with_point_filtering()
    {
        var desk = new Desk(Files(("/home/tester/Desktop/me.png", Png.Encode(2, 1, (x, _) => x == 0 ? ((byte)255, (byte)0, (byte)0) : ((byte)0, (byte)0, (byte)255)))));
        // This second renderer shares the scene's material, so it would change too if the folder
        // wrote its picture into the shared one.
        var neighbour = desk.World.CreateObject("Other").Add(new MeshRenderer { SharedMaterial = desk.Shared });
        desk.Step();
        Assert.NotSame(desk.Shared, desk.Image.SharedMaterial);
        Assert.Same(desk.SceneTexture, neighbour.SharedMaterial!.MainTexture);
        Assert.Equal(FilterMode.Point, desk.Shown!.Filter);
        // Two pixels of four bytes each, red then blue, with an opaque alpha added to the three
        // encoded channels.
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 255, 255 }, desk.Shown.Pixels);
    }

    [Fact]
    public void With_no_picture_anywhere_the_scene_s_picture_stays_and_nothing_is_reported()
    {
        var desk = new Desk(Files());
        desk.Step(3);
        Assert.Same(desk.SceneTexture, desk.Shown);
        Assert.Empty(desk.Log.Errors);
    }

    [Fact]
    public void An_unlistable_desktop_falls_back_to_the_pictures_folder_with_one_line()
    {
        var platform = Files(("/home/tester/Pictures/a.png", Png.Solid(2, 2, 9)));
        platform.UnreadableFolders.Add("/home/tester/Desktop");
        var desk = new Desk(platform);
        desk.Step();
        Assert.Equal("a.png", desk.Shown!.Name);
        // The fallback succeeds, yet the unlistable desktop must still be reported, once.
        Assert.Single(desk.FolderLines);
    }

    [Fact]
    public void Has_image_falls_once_the_picture_object_is_destroyed()
    {
        var desk = new Desk(Files());
        desk.Step();
        Assert.True(desk.Folder.hasImage);
        desk.World.Destroy(desk.Image.Owner);
        desk.Step();
        Assert.False(desk.Folder.hasImage);
    }

    [Fact]
    public void Opening_swings_the_lid_about_its_y_axis_to_minus_145_and_keeps_its_other_angles()
    {
        var desk = new Desk(Files());
        var lid = desk.Folder.topOpener;
        // Set before the first step, so the folder meets a lid that is already tilted and must
        // preserve the 10 and 5 degrees.
        lid.LocalRotation = RotationMath.FromEuler(10, 0, 5);
        desk.Step();
        desk.Folder.Open();
        Assert.True(desk.Folder.isOpen);
        desk.Step(150);
        var angles = lid.LocalEulerAngles;
        // An angle of -145 reads back as 360 - 145 = 215.
        Assert.Equal(215f, angles.Y, 1);
        Assert.Equal(10f, angles.X, 1);
        Assert.Equal(5f, angles.Z, 1);
    }

    // ---- the player's files are outside input --------------------------------------------------

    /// <summary>The real file system, with the two folders pointed at a test's own.</summary>
    private sealed class RealFolders(string desktop, string pictures) : IPlatformServices
    {
        private readonly SystemPlatformServices system = new();

        public DateTime LocalNow => new(2026, 12, 23, 23, 41, 0);

        public string UserName => "tester";

        public string DesktopFolder => desktop;

        public string PicturesFolder => pictures;

        public IReadOnlyList<string> ListFiles(string folder, string pattern) => system.ListFiles(folder, pattern);

        public byte[] ReadAllBytes(string path, long maxBytes) => system.ReadAllBytes(path, maxBytes);
    }

    /// <summary>
    /// Creates a named pipe; returns 0 on success. Mode holds the Unix permission bits.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MakeFifo(string path, int mode);

    /// <summary>
    /// Each name selects a case in the switch of the test below, and some also steer its
    /// expectations by their text, so rename them in both places.
    /// </summary>
    public static TheoryData<string> BadFiles => new()
    {
        "corrupt", "truncated", "not a picture", "absurd dimensions", "over the size limit", "link to /dev/zero",
        "link to a folder", "folder named like a picture", "fifo", "unreadable", "missing folder", "empty",
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public async Task A_bad_file_leaves_the_scene_s_picture_with_one_clear_line_and_never_hangs(string kind)
    {
        if (!OperatingSystem.IsLinux())
            return;
        var root = Directory.CreateTempSubdirectory("stillroom-folder-").FullName;
        try
        {
            var desktop = Path.Combine(root, "Desktop");
            var pictures = Path.Combine(root, "Pictures");
            Directory.CreateDirectory(desktop);
            Directory.CreateDirectory(pictures);
            var target = Path.Combine(desktop, "x.png");
            // The products overflow a byte and wrap, which gives uneven pixels that compress
            // poorly, so the file is long enough for the damage done at offsets 60 and 70.
            var good = Png.Encode(40, 40, (x, y) => ((byte)(x * 37 + y), (byte)(y * 91 + x), (byte)(x * y)));
            var expectLoaded = false;
            switch (kind)
            {
                case "corrupt":
                    var corrupt = good.ToArray();
                    // XOR with a nonzero mask changes the byte whatever its value was.
                    corrupt[60] ^= 0x5A;
                    corrupt[70] ^= 0x33;
                    File.WriteAllBytes(target, corrupt);
                    break;
                case "truncated":
                    File.WriteAllBytes(target, good[..(good.Length / 2)]);
                    break;
                case "not a picture":
                    File.WriteAllText(target, "these are my passwords, not a picture");
                    break;
                case "absurd dimensions":
                    // The claimed size is 900 million pixels against a limit of 1,048,576, so the
                    // claim itself must be refused.
                    File.WriteAllBytes(target, Png.ClaimingSize(30_000, 30_000));
                    break;
                case "over the size limit":
                    File.WriteAllBytes(target, good);
                    break;
                case "link to /dev/zero":
                    // This device yields zero bytes without end, so a reader that waits for the
                    // end of the file would never return.
                    File.CreateSymbolicLink(target, "/dev/zero");
                    break;
                case "link to a folder":
                    File.CreateSymbolicLink(target, root);
                    break;
                case "folder named like a picture":
                    Directory.CreateDirectory(target);
                    break;
                case "fifo":
                    // Opening a pipe for reading normally blocks until a writer appears, and none
                    // does here. C# has no octal literals, hence the conversion of "644".
                    Assert.Equal(0, MakeFifo(target, Convert.ToInt32("644", 8)));
                    break;
                case "unreadable":
                    File.WriteAllBytes(target, good);
                    File.SetUnixFileMode(target, UnixFileMode.None);
                    // Root reads any file; then the picture is simply shown.
                    expectLoaded = Environment.IsPrivilegedProcess;
                    break;
                case "missing folder":
                    Directory.Delete(desktop);
                    break;
                case "empty":
                    File.WriteAllBytes(target, []);
                    break;
            }

            // The size-limit case allows one byte less than the good picture has, which tests the
            // very edge of the limit.
            var limits = new FolderSettings { MaxFileBytes = kind == "over the size limit" ? good.Length - 1 : 1 << 20, MaxPixels = 1 << 20 };
            var platform = new RealFolders(desktop, pictures);
            // Asks the real listing whether it offers the entry at all, because a link or folder
            // it leaves out should cause no log line.
            var listed = Directory.Exists(desktop) && platform.ListFiles(desktop, "*.png").Count > 0;
            Desk? desk = null;
            // Loading runs on another thread so that a blocked read cannot block the test itself;
            // the wait below gives up after 10 s.
            var load = Task.Run(() =>
            {
                desk = new Desk(platform, limits: limits);
                desk.Step(2);
            });
            var finished = await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(10))) == load;
            Assert.True(finished, $"loading a {kind} hung");

            if (expectLoaded)
            {
                Assert.Equal("x.png", desk!.Shown!.Name);
                return;
            }

            Assert.Same(desk!.SceneTexture, desk.Shown);
            var lines = desk.FolderLines.ToList();
            // One line is due for a listed but unusable file or for a missing desktop. An entry
            // that was not listed leaves the desktop looking empty, which is no trouble to report.
            Assert.Equal(listed || kind == "missing folder" ? 1 : 0, lines.Count);
            // Failing to load does not remove the picture object, so the folder still has its
            // image.
            Assert.True(desk.Folder.hasImage);
            // Nothing is ever written to the player's folders.
            if (Directory.Exists(desktop))
                Assert.Equal(listed ? 1 : kind.Contains("folder", StringComparison.Ordinal) ? 1 : 0, Directory.GetFileSystemEntries(desktop).Length);
        }
        finally
        {
            // Gives the owner access again after the "unreadable" case. Links are skipped because
            // a mode change follows them and would hit the target, such as /dev/zero.
            var x = Path.Combine(root, "Desktop", "x.png");
            if (File.Exists(x) && !File.GetAttributes(x).HasFlag(FileAttributes.ReparsePoint))
                File.SetUnixFileMode(x, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Directory.Delete(root, recursive: true);
        }
    }
}
