using System.Runtime.InteropServices;

namespace Stillroom.Engine.Platform;

/// <summary>
/// Paths that name a device by their spelling alone: Windows' reserved names (NUL, CON, COM1, ... in any folder,
/// with any extension) and device namespace, and macOS's /dev. Writing a log "file" there loses it silently.
/// On Linux the open file itself is asked instead (a device there can be anywhere, and /dev/shm holds plain files).
/// </summary>
public static class DevicePaths
{
    private static readonly HashSet<string> WindowsReservedNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL", "CONIN$", "CONOUT$",
        "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9", "COM¹", "COM²", "COM³",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9", "LPT¹", "LPT²", "LPT³",
    };

    /// <summary>Whether <paramref name="path"/> names a device on <paramref name="system"/>, by its spelling.</summary>
    public static bool NamesDevice(string path, OSPlatform system)
    {
        if (system == OSPlatform.Windows)
            return NamesWindowsDevice(path);
        if (system == OSPlatform.OSX)
            return NamesMacDevice(path);
        return false;
    }

    /// <summary>The same question on the system the game runs on.</summary>
    public static bool NamesDevice(string path) =>
        NamesDevice(OperatingSystem.IsWindows() ? path : Path.GetFullPath(path),
            OperatingSystem.IsWindows() ? OSPlatform.Windows : OperatingSystem.IsMacOS() ? OSPlatform.OSX : OSPlatform.Linux);

    private static bool NamesWindowsDevice(string path)
    {
        var normalized = path.Replace('/', '\\');
        // \\.\ is the device namespace itself (\\.\NUL, \\.\pipe\..., \\.\PhysicalDrive0).
        if (normalized.StartsWith(@"\\.\", StringComparison.Ordinal))
            return true;
        // \\?\ passes a path on unparsed: a drive or a share is a file; anything else (\\?\GLOBALROOT\Device\Null) is not.
        if (normalized.StartsWith(@"\\?\", StringComparison.Ordinal))
        {
            var rest = normalized[4..];
            var isDrive = rest.Length >= 2 && char.IsAsciiLetter(rest[0]) && rest[1] == ':';
            var isShare = rest.StartsWith(@"UNC\", StringComparison.OrdinalIgnoreCase);
            if (!isDrive && !isShare)
                return true;
        }

        // The name before any extension or stream, without the spaces Windows drops: "nul.txt", "Con .log", "AUX:".
        var name = normalized[(normalized.LastIndexOf('\\') + 1)..];
        if (name.Length >= 2 && char.IsAsciiLetter(name[0]) && name[1] == ':' && name.Length == normalized.Length)
            name = name[2..]; // "C:NUL", relative to a drive
        var stem = name.Split('.', ':')[0].TrimEnd(' ');
        return WindowsReservedNames.Contains(stem);
    }

    private static bool NamesMacDevice(string path)
    {
        var parts = new List<string>();
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == "..")
            {
                if (parts.Count > 0)
                    parts.RemoveAt(parts.Count - 1);
            }
            else if (part != ".")
            {
                parts.Add(part);
            }
        }

        return path.StartsWith('/') && parts.Count >= 1 && parts[0] == "dev";
    }
}
