using System.Numerics;
using Stillroom.Engine.Core;

namespace Stillroom.Game.Props;

/// <summary>
/// Moves the street pieces the camera has left behind to the front of the line, keeping their order, so a fixed
/// handful of pieces is always laid out ahead of a camera travelling along +x.
/// </summary>
public sealed class StreetRecycler : Component
{
    public SceneObject[] segments = [];
    public float segmentLength = 40f;

    /// <summary>How far behind the camera a piece's far end may fall before it moves ahead (keeps the view back intact).</summary>
    public float keepBehind = 60f;

    protected override void OnLateUpdate()
    {
        var camera = World.Graphics.MainCamera;
        if (camera is null || segments.Length == 0 || !(segmentLength > 0f))
            return;
        var limit = camera.Owner.Position.X - keepBehind;
        var span = segmentLength * segments.Length;
        for (var i = 0; i < segments.Length; i++)
        {
            var segment = segments[i];
            if (!segment.IsAlive())
                continue;
            var p = segment.Position;
            var end = p.X + segmentLength;
            if (end >= limit)
                continue;
            // However far the camera jumped, one move puts the piece back in its place in the line.
            var laps = MathF.Ceiling((limit - end) / span);
            segment.Position = new Vector3(p.X + (laps * span), p.Y, p.Z);
        }
    }
}
