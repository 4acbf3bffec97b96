using Stillroom.Engine.Core;

namespace Stillroom.Game.Player;

/// <summary>Writes the look's yaw and pitch to the log whenever they change, with the frame: for checking the mouse look end to end.</summary>
public sealed class LookLog : Component
{
    private float yaw;
    private float pitch;

    protected override void OnUpdate()
    {
        var look = Owner.Get<SmoothMouseLook>();
        if (look is null || (look.RotationX == yaw && look.RotationY == pitch))
            return;
        (yaw, pitch) = (look.RotationX, look.RotationY);
        Log.Info($"Look: yaw {yaw:0.00} pitch {pitch:0.00} in frame {Time.FrameCount}");
    }
}
