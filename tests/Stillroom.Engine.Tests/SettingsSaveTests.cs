using System.Diagnostics;
using System.Text;
using Stillroom.Engine.Settings;

namespace Stillroom.Engine.Tests;

/// <summary>
/// Saving the options over whatever the settings file is now: the writer reads it by the loader's rules, keeps
/// what it cannot use beside the new file, and never hangs, swells or breaks what the player made.
/// </summary>
public sealed class SettingsSaveTests : IDisposable
{
    private const string Plain = """{ "view": { "width": 640 }, "names": { "title": "mine" } }""";

    private readonly string folder = Directory.CreateTempSubdirectory("stillroom-save-").FullName;
    private readonly List<string> errors = [];

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string File_ => Path.Combine(folder, "settings.json");

    private string Broken => File_ + ".broken";

    /// <summary>
    /// What the settings file is before the save, the one line the save gives ("" for none), and whether it
    /// writes the options. A file that is set aside is checked by <see cref="After"/>.
    /// </summary>
    public static TheoryData<string, string, bool> Cases => new()
    {
        { "plain", "", true },
        { "missing", "", true },
        { "fifo", "' is not a regular file; it is kept as '", true },
        { "link to /dev/zero", "' names '/dev/zero', which is not a regular file; it is kept as '", true },
        { "key given twice", "' gives \"view.width\" more than once; it is kept as '", true },
        { "section given twice", "' gives \"view\" more than once; it is kept as '", true },
        { "over a mebibyte", " bytes, over the limit of 1048576; it is kept as '", true },
        { "bad UTF-8 in a text", "' is not UTF-8 text; it is kept as '", true },
        { "bad UTF-8 in a key", "' is not UTF-8 text; it is kept as '", true },
        { "broken JSON", "' is not valid JSON (", true },
        { "link to a file", "", true },
        { "dangling link", "", true },
        { "read-only", "' is read-only; it is left as it is, and the options hold for this run.", false },
        { "temporaries of ended and live writers", "", true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_save_follows_the_loaders_rules(string kind, string line, bool saves)
    {
        if (OperatingSystem.IsWindows() && kind is "fifo" or "link to /dev/zero")
            return;
        var before = Arrange(kind);
        var settings = new SampleSettings { View = { Width = 800 } };

        // A hang guard only: a save that reads a FIFO or a device never returns.
        var saved = await Task.Run(() => SettingsWriter.Save(settings, new SampleSettings(), ["view"], File_, new HashSet<string>(), errors.Add))
            .WaitAsync(TimeSpan.FromMinutes(1));

        Assert.Equal(saves, saved);
        if (line.Length == 0)
        {
            Assert.Empty(errors);
        }
        else
        {
            Assert.StartsWith($"Settings file '{File_}'", Assert.Single(errors));
            Assert.Contains(line, errors[0], StringComparison.Ordinal);
        }

        if (line.Contains("kept as", StringComparison.Ordinal))
            Assert.EndsWith($"it is kept as '{Broken}' and a new one is written.", errors[0]);
        var loadErrors = new List<string>();
        var next = SettingsLoader.Load<SampleSettings>([File_], [], loadErrors.Add);
        Assert.Empty(loadErrors);
        Assert.Equal(saves ? 800 : 640, next.View.Width);
        After(kind, before);
    }

    /// <summary>Makes the settings file of this kind; returns the bytes the player had, where a case keeps them.</summary>
    private byte[] Arrange(string kind)
    {
        var target = Path.Combine(folder, "elsewhere.json");
        byte[] bytes = kind switch
        {
            "key given twice" => Encoding.UTF8.GetBytes("""{ "view": { "width": 640, "width": 700 } }"""),
            "section given twice" => Encoding.UTF8.GetBytes("""{ "view": { "width": 640 }, "VIEW": { "scale": 2 } }"""),
            "over a mebibyte" => Encoding.UTF8.GetBytes(Plain + new string(' ', 1024 * 1024)),
            "bad UTF-8 in a text" => [.. "{ \"names\": { \"title\": \"r"u8, 0xFF, .. "m\" } }"u8],
            "bad UTF-8 in a key" => [.. "{ \"view\": { \"w"u8, 0xFF, .. "idth\": 640 } }"u8],
            "broken JSON" => Encoding.UTF8.GetBytes("""{ "view": { "width": 640, // the player's notes """),
            _ => Encoding.UTF8.GetBytes(Plain),
        };
        switch (kind)
        {
            case "missing":
                break;
            case "fifo":
                Process.Start("mkfifo", [File_])!.WaitForExit();
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(File_, "/dev/zero");
                break;
            case "link to a file":
                File.WriteAllBytes(target, bytes);
                File.CreateSymbolicLink(File_, target);
                break;
            case "dangling link":
                File.CreateSymbolicLink(File_, target);
                break;
            case "read-only":
                File.WriteAllBytes(File_, bytes);
                ReadOnly(File_);
                break;
            case "temporaries of ended and live writers":
                File.WriteAllBytes(File_, bytes);
                File.WriteAllText(Temporary(EndedProcessId()), "{ \"view\": ");
                File.WriteAllText(Temporary(1), "{ \"view\": "); // the system's first process never ends
                break;
            case "plain":
                File.WriteAllBytes(File_, bytes);
                if (!OperatingSystem.IsWindows())
                    File.SetUnixFileMode(File_, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                break;
            default:
                File.WriteAllBytes(File_, bytes);
                break;
        }

        return bytes;
    }

    private void After(string kind, byte[] before)
    {
        var target = Path.Combine(folder, "elsewhere.json");
        switch (kind)
        {
            case "plain":
                Assert.Contains("\"title\": \"mine\"", File.ReadAllText(File_), StringComparison.Ordinal); // the player's other entries stay
                if (!OperatingSystem.IsWindows())
                    Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(File_)); // and so do its permissions
                break;
            case "fifo":
                var brokenErrors = new List<string>();
                SettingsLoader.Load<SampleSettings>([Broken], [], brokenErrors.Add);
                Assert.Contains("is not a regular file", Assert.Single(brokenErrors), StringComparison.Ordinal); // the FIFO, moved
                break;
            case "link to /dev/zero":
                Assert.Null(new FileInfo(File_).LinkTarget);
                Assert.Equal("/dev/zero", new FileInfo(Broken).LinkTarget);
                Assert.True(new FileInfo(File_).Length < 1000);
                break;
            case "link to a file" or "dangling link":
                Assert.Equal(target, new FileInfo(File_).LinkTarget); // the link stays, and what it names is written
                Assert.Contains("800", File.ReadAllText(target), StringComparison.Ordinal);
                break;
            case "read-only":
                Assert.Equal(before, File.ReadAllBytes(File_));
                Assert.True(IsReadOnly(File_));
                break;
            case "temporaries of ended and live writers":
                Assert.Equal([Temporary(1)], Directory.GetFiles(folder, ".settings.json.*"));
                break;
            case "missing":
                break;
            default:
                // Set aside byte for byte, and the new file is small and clean.
                Assert.Equal(before, File.ReadAllBytes(Broken));
                Assert.True(new FileInfo(File_).Length < 1000);
                break;
        }

        // No writer's temporary file is left behind, whatever the case.
        Assert.All(Directory.GetFiles(folder, ".settings.json.*.tmp"), t => Assert.Equal(Temporary(1), t));
    }

    private string Temporary(int processId) => Path.Combine(folder, $".settings.json.{processId}.tmp");

    private static int EndedProcessId()
    {
        using var ended = Process.Start("true")!;
        ended.WaitForExit();
        return ended.Id;
    }

    // Read-only is the file's mode, which holds for root too (root could write it anyway).
    private static void ReadOnly(string file)
    {
        if (OperatingSystem.IsWindows())
            File.SetAttributes(file, FileAttributes.ReadOnly);
        else
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
    }

    private static bool IsReadOnly(string file) => OperatingSystem.IsWindows()
        ? (File.GetAttributes(file) & FileAttributes.ReadOnly) != 0
        : File.GetUnixFileMode(file) == (UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
}
