using System.Numerics;
using Stillroom.Engine.Core;
using Stillroom.Engine.Rendering;
using Stillroom.Game.Content;
using Stillroom.Game.Player;
using Stillroom.Game.Props;
using Stillroom.Game.Render;

namespace Stillroom.Game.Scenes;

/// <summary>
/// The night outside the window: a storm sky and a dark ground that travel with the camera, rain beyond the window,
/// and a street of lamps, fences and houses along +x that the ending's push flies down. The street is a small pool
/// of batched pieces that leapfrog ahead of the camera, so its cost stays the same however far the camera goes.
/// </summary>
public static class Outdoors
{
    /// <summary>Where the street begins along x: just behind the neighbour's house, out of the window's way.</summary>
    public const float StreetStart = 20f;

    /// <summary>The street's centre line along z: the line the camera is pushed along.</summary>
    public static readonly float StreetZ = RoomPlan.WindowLookPoint.Z;

    public static void Build(World world, OutdoorsSettings settings)
    {
        var meshes = OutdoorMeshes.For(settings.SegmentLength, settings.SkyRadius);
        var glow = Materials.Glow(Color.White);

        var sky = world.CreateObject("NightSky");
        sky.Add(new MeshRenderer { Mesh = meshes.Sky, SharedMaterial = glow });
        sky.Add(new FollowCamera());

        // The ground under the street, below the lawn so the two never fight; it follows the camera too.
        var ground = world.CreateObject("NightGround");
        ground.Position = new Vector3(0, -0.15f, StreetZ);
        ground.Add(new MeshRenderer { Mesh = meshes.Ground, SharedMaterial = glow });
        ground.Add(new FollowCamera { followY = false, followZ = false });

        // Rain only beyond the room's right wall, where the window looks; it falls with the camera down the street.
        var rain = world.CreateObject("Rain Sheet");
        rain.Position = new Vector3(RainFall.WallClearance, 0, StreetZ);
        rain.Add(new MeshRenderer { Mesh = meshes.RainSheet, SharedMaterial = glow });
        rain.Add(new RainFall());

        var length = settings.SegmentLength;
        var street = world.CreateObject("Street");
        var segments = new SceneObject[settings.SegmentCount];
        for (var i = 0; i < segments.Length; i++)
        {
            var segment = world.CreateObject("StreetSegment", street);
            segment.Position = new Vector3(StreetStart + (i * length), 0, StreetZ);
            segment.Add(new MeshRenderer { Mesh = meshes.Street[i % meshes.Street.Count], SharedMaterial = glow });
            segments[i] = segment;
        }

        street.Add(new StreetRecycler { segments = segments, segmentLength = length });
    }
}
