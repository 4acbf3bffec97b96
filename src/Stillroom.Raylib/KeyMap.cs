using Stillroom.Engine.Input;
using Raylib_cs;

namespace Stillroom.Raylib;

/// <summary>Every engine key and its raylib key, built once.</summary>
public static class KeyMap
{
    /// <summary>The pairs, one per engine key but <see cref="Key.None"/>.</summary>
    public static IReadOnlyList<(Key Key, KeyboardKey Raylib)> All { get; } = Build();

    /// <summary>The raylib key for an engine key; <see cref="KeyboardKey.Null"/> when there is none.</summary>
    public static KeyboardKey ToRaylib(Key key)
    {
        if (key is >= Key.Digit0 and <= Key.Digit9)
            return KeyboardKey.Zero + (key - Key.Digit0);
        return Enum.TryParse<KeyboardKey>(key.ToString(), out var k) ? k : KeyboardKey.Null;
    }

    private static (Key, KeyboardKey)[] Build()
    {
        var list = new List<(Key, KeyboardKey)>();
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key != Key.None)
                list.Add((key, ToRaylib(key)));
        }

        return [.. list];
    }
}
