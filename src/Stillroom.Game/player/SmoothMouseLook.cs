using Stillroom.Engine.Core;

namespace Stillroom.Game.Player;

/// <summary>The player's first-person look: yaw and pitch from the look axes, zoom on the second button.</summary>
public sealed class SmoothMouseLook : Component
{
    public enum RotationAxes
    {
        MouseXAndY = 0,
        MouseX = 1,
        MouseY = 2,
    }

    public RotationAxes axes = RotationAxes.MouseXAndY;
    public float sensitivityX = 15f;
    public float sensitivityY = 15f;
    public float minimumX = -360f;
    public float maximumX = 360f;
    public float minimumY = -60f;
    public float maximumY = 60f;
    public int zoomFOV = 40;
}
