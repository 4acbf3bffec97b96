namespace Stillroom.Raylib;

/// <summary>
/// Mouse button downs and ups as the operating system saw them, every one, in order: raylib's once-a-poll button
/// state misses a press and release that land between two polls.
/// </summary>
internal interface IRawButtons
{
    /// <summary>
    /// Moves the events that arrived since the last call into <paramref name="into"/>, oldest first; returns how
    /// many. Events that do not fit stay queued for the next call.
    /// </summary>
    int Read(Span<RawButton> into);
}

/// <summary>X-style button numbers: 1 left, 2 middle, 3 right, 4 a wheel notch away from the player, 5 toward.</summary>
internal readonly record struct RawButton(int Button, bool Down);
