using System.Numerics;
using Stillroom.Engine.Core;
using Stillroom.Engine.Mathematics;
using Stillroom.Engine.Rendering;
using Stillroom.Game.Content;
using Stillroom.Game.Props;
using Stillroom.Game.Render;

namespace Stillroom.Game.Scenes;

/// <summary>
/// What stands behind the title: the view from the bedroom window into the storm, the neighbour's house with its
/// lit windows under the clouds, rain falling, through the same low-precision look as the room.
/// </summary>
public static class TitleBackdrop
{
    /// <summary>Where the title's camera stands: back across the garden, low, so the house sits under a wide sky.</summary>
    public static readonly Vector3 CameraPosition = new(-8f, 1.2f, -9f);

    public static void Build(World world, SceneObject parent, GameContext context)
    {
        var camera = world.CreateObject("Title Camera", parent);
        camera.Position = CameraPosition;
        camera.Rotation = RotationMath.FromEuler(-12f, 66f, 0f);
        // Off in the game's first frame, which shows the title's name and menu at once; the storm is made and drawn from
        // the next frame on, when its meshes go to the GPU and its shaders compile (tens of milliseconds on a software renderer).
        var lens = camera.Add(new Camera { FieldOfView = 60f, IsMain = true, NearClip = 0.1f, FarClip = 500f, ClearColor = new Color(0.02f, 0.02f, 0.03f), Enabled = false });
        parent.Add(new TitleCameraStart { Camera = lens, Context = context });
        RetroCamera.Attach(camera, context.Settings, context.Options.NoRetro, checkVersion: false);
    }

    /// <summary>The storm itself: sky, ground, the neighbour's house, the street, the lawn and the rain.</summary>
    internal static void BuildScenery(World world, SceneObject parent, GameContext context)
    {
        var meshes = OutdoorMeshes.For(context.Settings.Outdoors.SegmentLength, context.Settings.Outdoors.SkyRadius);
        var glow = Materials.Glow(Color.White);

        // Centred on the camera, as in the room: the look drops polygons past its draw distance.
        Add(world, parent, "Title Sky", CameraPosition, meshes.Sky, glow);
        Add(world, parent, "Title Ground", CameraPosition with { Y = -0.15f }, meshes.Ground, glow);
        Add(world, parent, "Title House", RoomPlan.OtherHouse, meshes.NeighbourHouse, glow);
        // Every piece of the street stands behind the house, as in the room: the title is on screen while they go to the GPU.
        var length = context.Settings.Outdoors.SegmentLength;
        for (var i = 0; i < meshes.Street.Count; i++)
            Add(world, parent, "Title Street", new Vector3(Outdoors.StreetStart + (i * length), 0, Outdoors.StreetZ), meshes.Street[i], glow);
        // The garden is lit like the room's surfaces, so their shader is ready before the room opens.
        Add(world, parent, "Title Lawn", new Vector3(RoomPlan.HalfWidth + 30f, -0.02f, 0), MeshFactory.Plane(new Vector2(60f, 80f), 12),
            Materials.Surface(new Color(0.04f, 0.07f, 0.04f)));
        var rain = Add(world, parent, "Title Rain", new Vector3(RainFall.WallClearance, 0, Outdoors.StreetZ), meshes.RainSheet, glow);
        rain.Add(new RainFall());
    }

    private static SceneObject Add(World world, SceneObject parent, string name, Vector3 at, Mesh mesh, Material material)
    {
        var obj = world.CreateObject(name, parent);
        obj.Position = at;
        obj.Add(new MeshRenderer { Mesh = mesh, SharedMaterial = material });
        return obj;
    }
}

/// <summary>Makes the storm and turns the title's camera on from the game's second frame (see <see cref="TitleBackdrop.Build"/>).</summary>
public sealed class TitleCameraStart : Component
{
    /// <summary>The first frame the storm is drawn in: the one after the first frame shown.</summary>
    public const long FirstFrame = 2;

    public required Camera Camera { get; init; }

    public required GameContext Context { get; init; }

    protected override void OnUpdate()
    {
        if (Time.FrameCount < FirstFrame)
            return;
        TitleBackdrop.BuildScenery(World, Owner, Context);
        Camera.Enabled = true;
        Enabled = false;
    }
}
