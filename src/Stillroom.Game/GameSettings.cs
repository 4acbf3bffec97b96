using System.ComponentModel.DataAnnotations;

namespace Stillroom.Game;

/// <summary>
/// Every value a designer or a player tunes, by section. Read from settings.json beside the executable, then
/// from the user's settings file, then from --set overrides. Keys are "section.value", e.g. "window.width".
/// </summary>
public sealed class GameSettings
{
    public WindowSettings Window { get; set; } = new();

    public InputSettings Input { get; set; } = new();

    public SurveySettings Survey { get; set; } = new();

    public FolderSettings Folder { get; set; } = new();
}

public sealed class WindowSettings
{
    [Range(320, 16384)]
    public int Width { get; set; } = 1280;

    [Range(240, 16384)]
    public int Height { get; set; } = 720;

    public bool Fullscreen { get; set; }
}

public sealed class InputSettings
{
    /// <summary>Look-axis units per pixel of mouse motion.</summary>
    [Range(0.001, 10.0)]
    public float MouseSensitivity { get; set; } = 0.1f;
}

public sealed class SurveySettings
{
    /// <summary>Row index the survey starts from; the first row shown is the next one (0 opens on "Start Survey?").</summary>
    [Range(0, 41)]
    public int StartQuestion { get; set; }
}

/// <summary>Limits on the player's picture that the folder on the desk shows: the file is outside input.</summary>
public sealed class FolderSettings
{
    /// <summary>Largest picture file read, bytes; a bigger one is left alone.</summary>
    [Range(1024, 268_435_456)]
    public int MaxFileBytes { get; set; } = 33_554_432;

    /// <summary>Largest picture decoded, width × height; checked on the header before decoding.</summary>
    [Range(1, 67_108_864)]
    public int MaxPixels { get; set; } = 16_777_216;
}
