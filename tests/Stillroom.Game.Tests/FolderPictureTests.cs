/*
 * Checks what the folder reports about a player's picture and how it treats one that is too large
 * for the device. The first test writes real files into a temporary directory and reads the
 * resulting log line; the second uses in-memory files. Both drive the Desk helper, whose steps
 * make the folder load its picture.
 */
namespace Stillroom.Game.Tests;

/// <summary>The folder's picture: what its log says, and pictures larger than the device's textures.</summary>
public partial class FolderTests
{
    /// <summary>
    /// The word "secret" is what the test searches for in the log; the spaces and Cyrillic letters
    /// make the path less ordinary as well.
    /// </summary>
    private const string SecretName = "my secret дневник.png";

    public static TheoryData<string, string> Outcomes => new()
    {
        { "good", "INFO" },
        { "truncated PNG", "ERROR" },
        { "truncated JPEG", "ERROR" },
        { "over the size limit", "ERROR" },
        { "not a picture", "ERROR" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Every_folder_line_names_the_folder_and_never_the_player_s_file(string kind, string level)
    {
        if (!OperatingSystem.IsLinux())
            return;
        var root = Directory.CreateTempSubdirectory("stillroom-folder-").FullName;
        try
        {
            var desktop = Directory.CreateDirectory(Path.Combine(root, "Desktop")).FullName;
            var target = Path.Combine(desktop, SecretName);
            var good = Png.Encode(20, 10, (x, y) => ((byte)(x * 10), (byte)(y * 20), 0));
            var jpeg = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "pictures", "top-red.jpg"));
            // Cutting 20 bytes removes the PNG's 12-byte end chunk and 8 bytes before it. The
            // size-limit case writes the good picture, since its fault lies in the 10-byte limit
            // below.
            File.WriteAllBytes(target, kind switch
            {
                "truncated PNG" => good[..(good.Length - 20)],
                "truncated JPEG" => jpeg[..(jpeg.Length * 3 / 4)],
                "not a picture" => "my secret diary, not a picture"u8.ToArray(),
                _ => good,
            });

            var limits = new FolderSettings { MaxFileBytes = kind == "over the size limit" ? 10 : 1 << 20, MaxPixels = 1 << 20 };
            var desk = new Desk(new RealFolders(desktop, Path.Combine(root, "Pictures")), limits: limits);
            desk.Step(2);

            // Unlike Desk.FolderLines this keeps the "showing" line, so success and failure must
            // both yield exactly one line.
            var lines = desk.Log.Messages.Where(m => m.StartsWith("Folder picture:", StringComparison.Ordinal)).ToList();
            var line = Assert.Single(lines);
            Assert.Contains("from the desktop", line);
            // The "not a picture" text contains "secret" too, so this catches leaked file contents
            // as well as a leaked name.
            Assert.DoesNotContain("secret", line);
            Assert.DoesNotContain(root, line);
            // Compares both ways: a failure must be logged as an error, and the good picture's
            // line must not be.
            Assert.Equal(level == "ERROR", desk.Log.Errors.Any(e => e.Message == line));
            if (level == "ERROR")
                Assert.Same(desk.SceneTexture, desk.Shown);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_picture_larger_than_the_device_s_textures_is_shown_scaled_down()
    {
        var desk = new Desk(Files(("/home/tester/Desktop/wide.png", Png.Solid(200, 100, 90))));
        // Set before the first step so that loading meets the limit. The width shrinks from 200 to
        // 64, a factor of 0.32, which takes the height from 100 to 32.
        desk.World.Graphics.MaxTextureSize = 64;
        desk.Step();
        Assert.Equal((64, 32), (desk.Shown!.Width, desk.Shown.Height));
        Assert.Contains("Folder picture: showing a picture from the desktop (64x32)", desk.Log.Messages);
    }
}
