using System.Numerics;
using Stillroom.Engine.Core;
using Stillroom.Game.Content;

namespace Stillroom.Game.Props;

/// <summary>
/// Lets the rain sheet fall: it drops at <see cref="speed"/> and starts again one sheet height up (the mesh is two
/// stacked copies, so the loop does not show). Along x it keeps just ahead of the camera, never inside the room.
/// </summary>
public sealed class RainFall : Component
{
    /// <summary>World x the rain never comes nearer than: just outside the bedroom's right wall.</summary>
    public const float WallClearance = 2.3f;

    public float speed = 7f;

    protected override void OnLateUpdate()
    {
        var height = OutdoorMeshes.RainHeight;
        var fall = (float)(Time.Now * speed % height);
        var camera = World.Graphics.MainCamera;
        var own = Owner.Position;
        var x = camera is null ? own.X : MathF.Max(WallClearance, camera.Owner.Position.X + 0.8f);
        // The two copies span two heights from just under the ground: one is always over the whole view's height.
        var y = -2f - fall;
        Owner.Position = new Vector3(x, y, own.Z);
    }
}
