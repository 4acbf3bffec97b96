namespace Stillroom.Engine.Input;

/// <summary>
/// Keys the window itself answers (the frame counters, full screen, the screenshot) and the modifiers held for a
/// chord (Alt+Enter, Alt+Tab): a screen that goes on at "any key" must not take one of these for the player's wish.
/// </summary>
public static class HostKeys
{
    public const Key Stats = Key.F3;
    public const Key FullScreen = Key.F11;
    public const Key Screenshot = Key.F12;

    public static bool IsHostKey(Key key) =>
        key is Stats or FullScreen or Screenshot
            or Key.LeftShift or Key.RightShift or Key.LeftControl or Key.RightControl or Key.LeftAlt or Key.RightAlt;
}
