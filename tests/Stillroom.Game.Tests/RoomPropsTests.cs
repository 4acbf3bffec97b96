/*
 * Checks the room's props in two ways: built into a stepped world of their own, and as the sounds
 * and meshes they are made from. The room tests start from Room(), which builds the props and adds
 * a camera, then step frames, release the pointer on objects and read the components, the audio
 * history and the error log. The sound and mesh tests need no world and read Sounds.Shared and
 * MeshFactory directly.
 */
using System.Numerics;
using Stillroom.Engine.Audio;
using Stillroom.Engine.Core;
using Stillroom.Engine.Physics;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Testing;
using Stillroom.Engine.Text;
using Stillroom.Game.Content;
using Stillroom.Game.Player;
using Stillroom.Game.Props;
using Stillroom.Game.Scenes;

namespace Stillroom.Game.Tests;

public class RoomPropsTests
{
    /// <summary>
    /// Builds only the props, without installing the game, so a camera is added by hand at
    /// RoomPlan.Eye. The refs are assigned inside the build callback, which has to have run by the
    /// time Build returns.
    /// </summary>
    private static (TestWorld Test, RoomPropsRefs Refs) Room()
    {
        var test = new TestWorld(frameTime: 1f / 60f);
        RoomPropsRefs? refs = null;
        test.World.Build(w => refs = RoomProps.Build(w, new GameContext(new GameSettings(), new LaunchOptions())));
        test.World.CreateObject("Camera").Add(new Camera()).Owner.Position = RoomPlan.Eye;
        return (test, refs!);
    }

    [Fact]
    public void The_room_holds_every_actor_the_survey_drives_and_runs_without_errors()
    {
        var (test, refs) = Room();
        // Five past midnight has to read "12:05", so hour 0 shows as 12. The time is set before
        // the 120 frames, two seconds at 1/60 s each, so the clock's text comes from it.
        test.Platform.LocalNow = new DateTime(2026, 12, 23, 0, 5, 0);
        test.Step(120);

        var clock = test.World.FindFirst<AlarmClock>()!;
        Assert.Equal("12:05", clock.clockText.Text);
        // The text sits on an object of its own, while the alarm's sound source shares the clock's
        // object.
        Assert.NotSame(clock.Owner, clock.clockText.Owner);
        Assert.Same(clock.Owner, clock.alarmSource.Owner);
        Assert.Equal(Interactable.InteractionTypes.Button, clock.Owner.Get<Interactable>()!.interactionType);
        Assert.Equal(2, test.World.FindAll<PowerGrid>().Length);
        Assert.All(test.World.FindAll<PowerGrid>(), g => Assert.NotNull(g.Owner.GetInChildren<Light>()));
        Assert.NotNull(test.World.FindFirst<Door>()!.audioSource.Clip);
        var figures = test.World.FindAll<HideWhenSeen>();
        Assert.InRange(figures.Length, 2, 3);
        Assert.All(figures, f => Assert.NotNull(f.Owner.Parent));
        var folder = test.World.FindFirst<FolderItem>()!;
        Assert.Equal(Interactable.InteractionTypes.Folder, folder.Owner.Get<Interactable>()!.interactionType);
        Assert.Equal(Interactable.InteractionTypes.Pickup, folder.image!.Owner.Get<Interactable>()!.interactionType);
        Assert.Equal(Interactable.InteractionTypes.Look, refs.Window!.interactionType);
        Assert.Equal(RoomPlan.WindowLookPoint, refs.Window.lookPoint!.Position);
        Assert.Equal(RoomPlan.OtherHouse, refs.OtherHouse!.Position);
        Assert.True(refs.EndingSong!.Clip.Length >= 45f);
        Assert.True(test.World.FindFirst<ThunderGenerator>()!.thunderSounds.Count >= 3);
        Assert.All(test.World.FindAll<Interactable>(), i => Assert.NotNull(i.Owner.Get<Collider>()));
        Assert.Empty(test.Log.Errors);
    }

    [Fact]
    public void Using_the_room_picks_up_the_picture_trashes_it_and_hears_the_bin()
    {
        var (test, _) = Room();
        test.Step();
        // Set by hand before the first pointer release, since this test never goes through the
        // survey's start.
        GameManager.Instance.surveyStarted = true;
        var folder = test.World.FindFirst<FolderItem>()!;
        var picture = folder.image!.Owner.Get<Interactable>()!;
        var bin = test.World.FindObject("TrashBin")!.Get<Interactable>()!;
        test.PointerRelease(folder.Owner.Get<Interactable>()!);
        Assert.True(folder.isOpen);
        Assert.True(picture.Owner.Get<Collider>()!.Enabled, "the open folder lets the pointer reach the picture");
        test.PointerRelease(picture);
        // Thirty frames, half a second, pass between picking the picture up and releasing on the
        // bin. The order matters: folder, picture, then bin.
        test.Step(30);
        test.PointerRelease(bin);
        test.Step();
        Assert.False(folder.hasImage);
        Assert.Contains(test.World.Audio.History, v => v.Clip == Sounds.Shared.Bounce);

        var clock = test.World.FindFirst<AlarmClock>()!;
        clock.Alarm();
        test.PointerRelease(clock.Owner.Get<Interactable>()!);
        test.Step();
        Assert.False(clock.alarmActive);
        // The count runs over the audio history, so the earlier releases on the folder, the
        // picture and the bin must not have played the press sound either.
        Assert.Equal(1, test.World.Audio.History.Count(v => v.Clip == Sounds.Shared.Press));
        Assert.Empty(test.Log.Errors);
    }

    [Fact]
    public void Each_sound_is_audible_and_clean()
    {
        // How long they take to make is a figure of bench/ (hitch_ratio), never a test's: tests read no clock.
        var bank = Sounds.Shared;
        AudioClip[] all = [bank.Alarm, bank.Door, bank.Figure, bank.Bounce, bank.Press, bank.EndingSong, .. bank.Thunder];
        foreach (var clip in all)
        {
            var heard = clip.Played();
            // NaN and infinity fail here too, so with the next check each clip's peak lies above
            // 0.3 and at most 1.
            Assert.All(heard, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= 1f));
            Assert.True(heard.Max(MathF.Abs) > 0.3f, $"{clip.Name} is too quiet");
        }

        Assert.True(bank.Thunder.Count >= 3);
        // Two thunder clips sharing a name would make the distinct count smaller than the list's.
        Assert.Equal(bank.Thunder.Count, bank.Thunder.Select(c => c.Name).Distinct().Count());
        Assert.All(bank.Thunder, c => Assert.InRange(c.Length, 3f, 8f));
        Assert.True(bank.EndingSong.Length >= 45f, "the ending's song lasts at least 45 s");
    }

    public static TheoryData<string> Shapes => ["box", "plane", "cylinder"];

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Mesh_faces_point_outward_and_run_clockwise_seen_from_outside(string shape)
    {
        // Any name other than "box" and "plane" falls through to the cylinder, so a shape added to
        // Shapes needs an arm here.
        var mesh = shape switch
        {
            "box" => MeshFactory.Box(new Vector3(1, 2, 3), 3),
            "plane" => MeshFactory.Plane(new Vector2(2, 1), 4),
            _ => MeshFactory.Cylinder(0.5f, 2f, 12),
        };
        // Normals and texture coordinates run parallel to the vertices: one index reads all three
        // arrays.
        Assert.Equal(mesh.Vertices.Length, mesh.Normals.Length);
        Assert.Equal(mesh.Vertices.Length, mesh.Uvs.Length);
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            var (a, b, c) = (mesh.Vertices[mesh.Indices[t]], mesh.Vertices[mesh.Indices[t + 1]], mesh.Vertices[mesh.Indices[t + 2]]);
            var centre = (a + b + c) / 3f;
            // The box is centred on the origin, so a triangle's centre already points outward: on
            // the face at x = 0.5 its dot with +X is 0.5. The plane passes through the origin,
            // where that would give 0, so up is used instead. The cylinder is 2 high with caps at
            // y = 1 and -1; a cap's centre keeps its Y, while a side triangle's Y is dropped to
            // leave the direction away from the axis.
            var outward = shape == "plane" ? Vector3.UnitY : shape == "box" ? centre : centre with { Y = MathF.Abs(centre.Y) > 0.999f ? centre.Y : 0 };
            // Left-handed: a triangle clockwise seen from outside has cross(b - a, c - a) pointing outward.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), outward) > 0, $"triangle {t / 3} of the {shape} faces inward");
            // The winding and the stored normal are separate data, so each is compared with the
            // outward direction. Only the first corner's normal is read.
            Assert.True(Vector3.Dot(mesh.Normals[mesh.Indices[t]], outward) > 0);
        }
    }
}
