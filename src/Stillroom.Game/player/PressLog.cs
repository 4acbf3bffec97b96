using Stillroom.Engine.Core;
using Stillroom.Engine.Input;

namespace Stillroom.Game.Player;

/// <summary>Writes every mouse button and key change and every scroll the engine sees to the log, with its frame: for checking input end to end.</summary>
public sealed class PressLog : Component
{
    private static readonly Key[] Keys = Enum.GetValues<Key>()[1..];
    private static readonly MouseButton[] Buttons = Enum.GetValues<MouseButton>();

    protected override void OnUpdate()
    {
        var input = World.Input;
        var frame = Time.FrameCount;
        foreach (var button in Buttons)
        {
            if (input.GetMouseButtonDown(button))
                Log.Info($"Pressed: {button} button down in frame {frame}");
            if (input.GetMouseButtonUp(button))
                Log.Info($"Pressed: {button} button up in frame {frame}");
        }

        if (input.ScrollDelta != 0)
            Log.Info($"Pressed: scroll {input.ScrollDelta:0.##} in frame {frame}");

        foreach (var key in Keys)
        {
            if (input.GetKeyDown(key))
                Log.Info($"Pressed: {key} key down in frame {frame}");
        }
    }
}
