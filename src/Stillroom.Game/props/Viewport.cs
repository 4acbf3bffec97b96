using System.Numerics;
using Stillroom.Engine.Rendering;

namespace Stillroom.Game.Props;

/// <summary>The props' one test of "the player can see this point": strict bounds, no occlusion.</summary>
internal static class Viewport
{
    public static bool Contains(Vector3 viewport) =>
        viewport.Y < 1f && viewport.Y > 0f && viewport.X < 1f && viewport.Z > 0f && viewport.X > 0f;

    public static bool InView(Camera? camera, Vector3 world) =>
        camera is not null && Contains(camera.WorldToViewportPoint(world));
}
