namespace Stillroom.Engine.Platform;

/// <summary>What the game asks of the operating system. Tests supply a fake.</summary>
public interface IPlatformServices
{
    /// <summary>The local date and time of the machine.</summary>
    DateTime LocalNow { get; }

    /// <summary>The user name of the account that runs the game.</summary>
    string UserName { get; }

    /// <summary>The current user's desktop folder; empty when the platform has none.</summary>
    string DesktopFolder { get; }

    /// <summary>The current user's pictures folder; empty when the platform has none.</summary>
    string PicturesFolder { get; }

    /// <summary>Paths of the regular files directly in <paramref name="folder"/> whose names match the pattern (e.g. "*.png").</summary>
    /// <exception cref="IOException">The folder cannot be listed.</exception>
    IReadOnlyList<string> ListFiles(string folder, string pattern);

    /// <summary>Reads a whole file, refusing one larger than <paramref name="maxBytes"/>.</summary>
    /// <exception cref="IOException">The file cannot be read, is not a regular file, or is too large.</exception>
    byte[] ReadAllBytes(string path, long maxBytes);
}
