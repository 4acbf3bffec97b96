namespace Stillroom.Engine.Platform;

/// <summary>Where an application's own files go, in the places users expect on each platform.</summary>
public static class AppPaths
{
    /// <summary>Folder for user settings: $XDG_CONFIG_HOME/app on Linux, %APPDATA%\App on Windows, Application Support on macOS.</summary>
    public static string ConfigFolder(string app)
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), app);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Home, "Library", "Application Support", app);
        return Path.Combine(Xdg("XDG_CONFIG_HOME", ".config"), app.ToLowerInvariant());
    }

    /// <summary>Folder for logs: $XDG_STATE_HOME/app on Linux, %LOCALAPPDATA%\App\Logs on Windows, ~/Library/Logs/App on macOS.</summary>
    public static string LogFolder(string app)
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), app, "Logs");
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Home, "Library", "Logs", app);
        return Path.Combine(Xdg("XDG_STATE_HOME", Path.Combine(".local", "state")), app.ToLowerInvariant());
    }

    /// <summary>Folder for screenshots the player asks for: Pictures/App Screenshots, or the home folder when there is no pictures folder.</summary>
    public static string ScreenshotFolder(string app)
    {
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        var root = string.IsNullOrEmpty(pictures) || !Directory.Exists(pictures) ? Home : pictures;
        return Path.Combine(root, $"{app} Screenshots");
    }

    private static string Home => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    private static string Xdg(string variable, string fallbackUnderHome)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        // The XDG rules say a relative path in these variables is invalid and must be ignored.
        return !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : Path.Combine(Home, fallbackUnderHome);
    }
}
