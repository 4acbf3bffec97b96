/*
 * Feeds DevicePaths.NamesDevice a table of spellings and compares its answer with the expected
 * one. Each row holds a system label, a path and whether it names a device; the test turns the
 * label into an OSPlatform and passes that in. No path is opened, so the rows give the same answer
 * on whichever system runs them.
 */
using System.Runtime.InteropServices;
using Stillroom.Engine.Platform;

namespace Stillroom.Engine.Tests;

/// <summary>Paths that name a device on each system, decided by their spelling, so every system is checked here.</summary>
public sealed class DevicePathTests
{
    /// <summary>
    /// On Windows the last part of the path decides, ignoring case and whatever follows the first
    /// dot: "aux.tar.gz" counts as "aux", while "COM10.log" and "LPT0" fall outside the digits 1 to
    /// 9. On macOS dot segments are resolved first, so "/Users/me/../../dev/stdout" becomes
    /// "/dev/stdout" and matches, while "/dev/../Users/me/game.log" leaves the device folder and
    /// does not.
    /// </summary>
    public static TheoryData<string, string, bool> Paths => new()
    {
        { "windows", "NUL", true },
        { "windows", "nul.txt", true },
        { "windows", @"C:\Users\me\Con.log", true },
        { "windows", "C:/Users/me/aux.tar.gz", true },
        { "windows", @"logs\PRN", true },
        { "windows", "com1", true },
        { "windows", "COM9.log", true },
        { "windows", "LPT1", true },
        { "windows", "lpt9.txt", true },
        { "windows", "COM¹", true },
        { "windows", "NUL:", true },
        { "windows", "nul .log", true },
        { "windows", "C:NUL", true },
        { "windows", "CONOUT$", true },
        { "windows", @"\\.\NUL", true },
        { "windows", @"\\.\pipe\stillroom", true },
        { "windows", "//./COM1", true },
        { "windows", @"\\?\GLOBALROOT\Device\Null", true },
        { "windows", @"\\?\C:\logs\NUL", true },
        { "windows", @"\\?\C:\logs\game.log", false },
        { "windows", @"\\?\UNC\server\share\game.log", false },
        { "windows", @"\\server\share\game.log", false },
        { "windows", @"C:\logs\game.log", false },
        { "windows", "null.log", false },
        { "windows", "console.log", false },
        { "windows", "COM10.log", false },
        { "windows", "LPT0", false },
        { "windows", "my nul.log", false },
        { "windows", @"C:\NUL\game.log", false }, // a folder of that name cannot be made: the write says so
        { "macos", "/dev/null", true },
        { "macos", "/dev/ttys000", true },
        { "macos", "//dev/./fd/1", true },
        { "macos", "/Users/me/../../dev/stdout", true },
        { "macos", "/dev/../Users/me/game.log", false },
        { "macos", "/Users/me/dev/null.log", false },
        { "macos", "/Users/me/Library/Logs/Stillroom/stillroom.log", false },
        { "linux", "NUL", false },
        { "linux", "/dev/shm/stillroom.log", false }, // plain files live here; Linux asks the open file instead
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_device_is_known_by_its_name_on_windows_and_macos(string system, string path, bool device)
    {
        // Labels other than the first two become Linux, so rows for a further system need their
        // own arm here.
        var platform = system switch
        {
            "windows" => OSPlatform.Windows,
            "macos" => OSPlatform.OSX,
            _ => OSPlatform.Linux,
        };

        Assert.Equal(device, DevicePaths.NamesDevice(path, platform));
    }
}
