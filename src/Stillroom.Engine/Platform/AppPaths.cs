namespace Stillroom.Engine.Platform;

/// <summary>
/// Where an application's own files go, in the places users expect on each platform. A home folder that is not
/// set, not absolute or missing counts as none: its files then have no place (null), rather than landing in
/// whatever folder the game was started from.
/// </summary>
public static class AppPaths
{
    /// <summary>Folder for user settings: $XDG_CONFIG_HOME/app on Linux, %APPDATA%\App on Windows, Application Support on macOS; null without a home.</summary>
    public static string? UserConfigFolder(string app)
    {
        if (OperatingSystem.IsWindows())
            return Under(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), app);
        if (OperatingSystem.IsMacOS())
            return Under(Home, "Library", "Application Support", app);
        return Under(Xdg("XDG_CONFIG_HOME", ".config"), app.ToLowerInvariant());
    }

    /// <summary>Folder for logs: $XDG_STATE_HOME/app on Linux, %LOCALAPPDATA%\App\Logs on Windows, ~/Library/Logs/App on macOS; null without a home.</summary>
    public static string? UserLogFolder(string app)
    {
        if (OperatingSystem.IsWindows())
            return Under(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), app, "Logs");
        if (OperatingSystem.IsMacOS())
            return Under(Home, "Library", "Logs", app);
        return Under(Xdg("XDG_STATE_HOME", Path.Combine(".local", "state")), app.ToLowerInvariant());
    }

    /// <summary>Folder for screenshots the player asks for: Pictures/App Screenshots, or the home folder when there is no pictures folder; "" without either.</summary>
    public static string ScreenshotFolder(string app)
    {
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        var root = Path.IsPathRooted(pictures) && Directory.Exists(pictures) ? pictures : Home;
        return Under(root, $"{app} Screenshots") ?? "";
    }

    /// <summary>Why the user has no home folder for the game's files ("HOME '/gone' does not exist"), or null when there is one.</summary>
    public static string? HomeProblem
    {
        get
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
            var name = OperatingSystem.IsWindows() ? "the user profile folder" : "HOME";
            if (string.IsNullOrEmpty(home))
                return $"{name} is not set";
            if (!Path.IsPathRooted(home))
                return $"{name} '{home}' is not an absolute path";
            return Directory.Exists(home) ? null : $"{name} '{home}' does not exist";
        }
    }

    private static string? Home => HomeProblem is null
        ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify)
        : null;

    private static string? Xdg(string variable, string fallbackUnderHome)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        // The XDG rules say a relative path in these variables is invalid and must be ignored.
        return !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : Under(Home, fallbackUnderHome);
    }

    // Only an absolute folder holds the game's files.
    private static string? Under(string? root, params string[] parts) =>
        string.IsNullOrEmpty(root) || !Path.IsPathRooted(root) ? null : Path.Combine([root, .. parts]);
}
