using System.Numerics;
using Stillroom.Engine.Core;
using Stillroom.Engine.Mathematics;
using Stillroom.Engine.Physics;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Testing;
using Stillroom.Game.Content;
using Stillroom.Game.Player;
using Stillroom.Game.Props;
using Stillroom.Game.Scenes;
using Stillroom.Game.Survey;

namespace Stillroom.Game.Tests;

/// <summary>The room as the seated player sees it: a level horizon, lamps that go dark but stay, the bin in view, content made once.</summary>
public class RoomLookTests
{
    private static TestWorld Room()
    {
        return RoomRig.Open(frames: 2, before: t => t.World.App.HasFocus = true);
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(-90f)]
    [InlineData(45f)]
    [InlineData(180f)]
    public void Turning_sideways_from_the_seat_keeps_the_horizon_level(float yawDegrees)
    {
        var test = Room();
        var camera = test.World.Graphics.MainCamera!.Owner;
        // The seat starts with a glance down at the desk.
        Assert.InRange(camera.Forward.Y, -0.15f, -0.05f);

        var look = test.World.FindFirst<SmoothMouseLook>()!;
        var pixels = yawDegrees / look.sensitivityX / test.World.Touch.MouseAxisScale;
        test.Step(1, () => test.World.Input.MouseDelta = new Vector2(pixels, 0));
        test.Step(1, () => test.World.Input.MouseDelta = Vector2.Zero);

        Assert.Equal(yawDegrees, look.RotationX, 1);
        var right = Vector3.Transform(Vector3.UnitX, camera.Rotation);
        // A rolled view tilts its right-hand direction out of the horizontal.
        Assert.Equal(0f, right.Y, 3);
        Assert.InRange(camera.Forward.Y, -0.15f, -0.05f);
    }

    [Fact]
    public void A_power_cut_puts_out_the_lamps_lights_but_leaves_the_lamps_and_some_light_in_the_room()
    {
        var test = Room();
        var panel = test.World.FindFirst<SurveyPanel>()!;
        var lamps = new[] { test.World.FindObject("CeilingLamp")!, test.World.FindObject("DeskLamp")! };
        Assert.Equal(2, panel.powerGrid.Length);
        Assert.All(panel.powerGrid, g => Assert.NotNull(g.Owner.Get<Light>()));

        foreach (var grid in panel.powerGrid)
            grid.Owner.SetActive(false);
        test.Step();

        foreach (var lamp in lamps)
        {
            Assert.True(lamp.ActiveInHierarchy, $"{lamp.Name} itself went out with its light");
            var renderers = new List<MeshRenderer>();
            lamp.GetAllInChildren(renderers);
            Assert.Contains(renderers, r => r.Owner.Name == "Shade");
        }

        var lit = test.World.FindAll<Light>().Where(l => l.IsActiveAndEnabled).ToArray();
        Assert.DoesNotContain(lit, l => l.Owner.Get<PowerGrid>() is not null);
        // Moonlight and the terminal's glow stay: dark, never black.
        Assert.Contains(lit, l => l.Kind == LightKind.Directional);
        Assert.Contains(lit, l => l.Kind == LightKind.Point && l.Color.G > l.Color.R);
        var ambient = test.World.Graphics.AmbientLight;
        Assert.InRange(ambient.R + ambient.G + ambient.B, 0.05f, 0.4f);
    }

    [Fact]
    public void The_bin_is_in_plain_sight_while_the_player_looks_at_the_folder_it_is_for()
    {
        var test = Room();
        var camera = test.World.Graphics.MainCamera!;
        var folder = test.World.FindFirst<FolderItem>()!.Owner.Position;
        var bin = test.World.FindObject("TrashBin")!;
        var binCentre = bin.Position + new Vector3(0, 0.18f, 0);

        var to = Vector3.Normalize(folder - camera.Owner.Position);
        camera.Owner.Rotation = RotationMath.FromEuler(MathF.Asin(-to.Y) * RotationMath.Rad2Deg, MathF.Atan2(to.X, to.Z) * RotationMath.Rad2Deg, 0);
        Assert.True(Vector3.Dot(camera.Owner.Forward, Vector3.Normalize(folder - camera.Owner.Position)) > 0.999f);
        var viewport = camera.WorldToViewportPoint(binCentre);
        Assert.InRange(viewport.X, 0.05f, 0.95f);
        Assert.InRange(viewport.Y, 0.05f, 0.95f);

        // Nothing stands between the eye and the bin (no desk leg, no table).
        var eye = camera.Owner.Position;
        var toBin = binCentre - eye;
        Assert.True(test.World.Physics.Raycast(new Ray(eye, Vector3.Normalize(toBin)), toBin.Length() + 0.5f, out var hit));
        Assert.Same(bin, hit.Collider.Owner);
    }

    [Fact]
    public void The_room_takes_its_content_ready_made_and_two_rooms_share_it()
    {
        var settings = OfflineSettings.Create();
        RoomContent.Prepare(settings.Outdoors);
        var first = RoomContent.Take(settings.Outdoors);
        Assert.Same(first.Meshes, RoomContent.Take(settings.Outdoors).Meshes);

        var meshesA = MeshesOf(Room());
        var meshesB = MeshesOf(Room());
        Assert.Contains(first.Meshes.DoorLeaf, meshesA);
        Assert.Contains(first.Outdoors.Sky, meshesA);
        Assert.Contains(first.Textures.Wallpaper, TexturesOf(Room()));
        // What is made once is shared: a second room brings no new copy of the big shapes.
        Mesh[] made = [first.Outdoors.Sky, first.Outdoors.NeighbourHouse, first.Outdoors.RainSheet, first.Meshes.Hallway, first.Meshes.Curtain, .. first.Outdoors.Street];
        Assert.All(made, m => Assert.Contains(m, meshesB));
    }

    private static HashSet<Mesh> MeshesOf(TestWorld test) =>
        test.World.FindAll<MeshRenderer>().Select(r => r.Mesh!).ToHashSet();

    private static HashSet<Texture> TexturesOf(TestWorld test) =>
        test.World.FindAll<MeshRenderer>().Select(r => r.SharedMaterial?.MainTexture).OfType<Texture>().ToHashSet();

    [Fact]
    public void The_title_stands_over_the_storm_through_the_look_and_sends_no_second_version_check()
    {
        var test = new TestWorld(0.02f);
        var settings = OfflineSettings.Create();
        settings.Retro.VersionHost = "version.stillroom.example";
        StillroomGame.Install(test.World, new GameContext(settings, new LaunchOptions { Headless = true }));
        test.World.Scenes.LoadNow(StillroomGame.LoaderSceneIndex);
        test.Step(3);

        var camera = test.World.Graphics.MainCamera!;
        var top = camera.Owner;
        while (top.Parent is not null)
            top = top.Parent;
        Assert.Equal("Title", top.Name);
        var look = camera.Owner.Get<Stillroom.Game.Render.Vintora>()!;
        Assert.False(look.checkVersion);
        Assert.False(look.CheckingForUpdates);
        var meshes = MeshesOf(test);
        var outdoors = OutdoorMeshes.For(settings.Outdoors.SegmentLength, settings.Outdoors.SkyRadius);
        Assert.Contains(outdoors.Sky, meshes);
        Assert.Contains(outdoors.NeighbourHouse, meshes);
        Assert.Contains(outdoors.RainSheet, meshes);
        Assert.DoesNotContain(test.Log.Entries, e => e.Message.StartsWith("Version check", StringComparison.Ordinal));
    }

    [Fact]
    public void The_room_and_its_outdoors_stay_within_a_triangle_budget_for_a_software_renderer()
    {
        var test = Room();
        var triangles = test.World.FindAll<MeshRenderer>().Sum(r => r.Mesh!.Indices.Length / 3);
        // Everything is drawn every frame (no culling) on Mesa's software rasteriser; measured about 30 000.
        Assert.InRange(triangles, 1, 40_000);
    }

    public static TheoryData<string> TextureNames => ["wallpaper", "wood", "fabric", "carpet", "plaster", "blanket"];

    [Theory]
    [MemberData(nameof(TextureNames))]
    public void Each_texture_keeps_its_pattern_through_the_cut_to_32_levels_in_lamp_light(string name)
    {
        var set = RoomTextures.Shared;
        var texture = name switch
        {
            "wallpaper" => set.Wallpaper,
            "wood" => set.Wood,
            "fabric" => set.Fabric,
            "carpet" => set.Carpet,
            "plaster" => set.Plaster,
            _ => set.Blanket,
        };
        Assert.Equal(FilterMode.Point, texture.Filter);
        // Under a lamp a wall gets about a third of full light: the pattern must still span several of the 32 levels.
        var levels = new HashSet<int>();
        for (var i = 0; i < texture.Pixels.Length; i += 4)
        {
            var luma = (0.3f * texture.Pixels[i]) + (0.59f * texture.Pixels[i + 1]) + (0.11f * texture.Pixels[i + 2]);
            levels.Add((int)(luma * 0.35f) / 8);
        }

        Assert.True(levels.Count >= 2, $"the {name} flattens to {levels.Count} level(s)");
    }
}
