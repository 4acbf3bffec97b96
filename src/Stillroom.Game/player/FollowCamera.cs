using System.Numerics;
using Stillroom.Engine.Core;

namespace Stillroom.Game.Player;

/// <summary>
/// Keeps its object with the main camera. Carried (the hold point), it rides on the camera at <see cref="offset"/>
/// in the camera's own frame and turns with it, from the first frame on. Otherwise (the sky, the ground) it stands
/// where the camera is on the axes asked for, plus the offset, and keeps its own rotation; it moves after the
/// frame's moves, so what it carries never ends however far the camera goes.
/// </summary>
public sealed class FollowCamera : Component
{
    public Vector3 offset;
    public bool carried;
    public bool followX = true;
    public bool followY = true;
    public bool followZ = true;

    protected override void OnStart()
    {
        if (!carried)
        {
            Follow();
            return;
        }

        var camera = World.Graphics.MainCamera;
        if (camera is null)
            return;
        Owner.SetParent(camera.Owner, keepWorldPlacement: false);
        Owner.LocalPosition = offset;
        Owner.LocalRotation = Quaternion.Identity;
    }

    protected override void OnLateUpdate()
    {
        if (!carried)
            Follow();
    }

    private void Follow()
    {
        var camera = World.Graphics.MainCamera;
        if (camera is null)
            return;
        var at = camera.Owner.Position + offset;
        var own = Owner.Position;
        Owner.Position = new Vector3(followX ? at.X : own.X, followY ? at.Y : own.Y, followZ ? at.Z : own.Z);
    }
}
