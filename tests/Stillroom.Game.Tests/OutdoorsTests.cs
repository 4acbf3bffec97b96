using System.Numerics;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Testing;
using Stillroom.Game.Content;
using Stillroom.Game.Player;
using Stillroom.Game.Props;
using Stillroom.Game.Scenes;

namespace Stillroom.Game.Tests;

public class OutdoorsTests
{
    private static (TestWorld Test, Camera Camera) Street(OutdoorsSettings? settings = null)
    {
        var test = new TestWorld(0.02f);
        test.World.Build(w => Outdoors.Build(w, settings ?? new OutdoorsSettings()));
        var camera = test.World.CreateObject("Camera").Add(new Camera { IsMain = true, FarClip = 500f });
        camera.Owner.Position = RoomPlan.WindowLookPoint;
        test.Step();
        return (test, camera);
    }

    [Fact]
    public void The_sky_and_ground_stay_with_the_camera_and_the_outdoors_stays_within_its_budget()
    {
        var (test, camera) = Street();
        var sky = test.World.FindAll<FollowCamera>().Single(f => f.followY);
        var ground = test.World.FindAll<FollowCamera>().Single(f => !f.followY);
        var groundHeight = ground.Owner.Position.Y;

        foreach (var at in new[] { new Vector3(640f, 1.4f, -0.4f), new Vector3(8123.5f, 1.4f, -0.4f), new Vector3(-3f, 30f, 12f) })
        {
            camera.Owner.Position = at;
            test.Step();
            Assert.Equal(at, sky.Owner.Position);
            Assert.Equal(at.X, ground.Owner.Position.X);
            Assert.Equal(groundHeight, ground.Owner.Position.Y);
        }

        // The sky must sit inside the far clip, or the camera sees past its edge into nothing.
        var skyMesh = sky.Owner.Get<MeshRenderer>()!.Mesh!;
        Assert.All(skyMesh.Vertices, v => Assert.InRange(v.Length(), 1f, camera.FarClip * 0.95f));
        Assert.Equal(skyMesh.Vertices.Length, skyMesh.Colors.Length);

        var triangles = 0;
        foreach (var renderer in test.World.FindAll<MeshRenderer>())
            triangles += renderer.Mesh!.Indices.Length / 3;
        // All of it is drawn every frame (nothing is culled), and the renderer is a software one.
        Assert.InRange(triangles, 1, 25_000);
        Assert.Empty(test.Log.Errors);
    }

    [Theory]
    [InlineData(16f)]     // a frame at full speed
    [InlineData(137f)]
    [InlineData(8000f)]   // the whole push in one jump
    public void The_street_stays_laid_out_ahead_of_a_camera_pushed_along_x(float step)
    {
        var settings = new OutdoorsSettings();
        var (test, camera) = Street(settings);
        var recycler = test.World.FindFirst<StreetRecycler>()!;
        var start = camera.Owner.Position;

        while (camera.Owner.Position.X < start.X + 8000f)
        {
            camera.Owner.Position += new Vector3(step, 0, 0);
            test.Step();
            var x = camera.Owner.Position.X;
            var starts = recycler.segments.Select(s => s.Position.X).Order().ToArray();

            // Something to fly past close ahead, none left far behind, and the pieces end to end without overlaps or gaps.
            Assert.Contains(starts, s => s + settings.SegmentLength > x && s < x + 200f);
            Assert.All(starts, s => Assert.True(s + settings.SegmentLength >= x - recycler.keepBehind, $"a piece at {s} was left behind {x}"));
            for (var i = 1; i < starts.Length; i++)
                Assert.Equal(settings.SegmentLength, starts[i] - starts[i - 1], 0.01f);
            Assert.All(recycler.segments, s => Assert.Equal(Outdoors.StreetZ, s.Position.Z));
        }
    }

    [Fact]
    public void The_room_with_its_outdoors_allocates_nothing_per_frame_while_the_camera_flies_down_the_street()
    {
        var test = RoomRig.Open();
        test.World.FindFirst<Survey.SurveyPanel>()!.englishtext();
        test.StepSeconds(4);
        var camera = test.World.Graphics.MainCamera!;
        var recycler = test.World.FindFirst<StreetRecycler>()!;
        var first = recycler.segments.Min(s => s.Position.X);
        // Warm up the moving path before measuring, long enough for the runtime to have recompiled what the
        // frames call most (a recompilation landing inside the measured frames can show up as allocated bytes).
        for (var i = 0; i < 100; i++)
        {
            camera.Owner.Position += new Vector3(16f, 0, 0);
            test.Step();
        }

        var frame = 0;
        Assert.Equal(0, AllocationMeter.SteadyBytes(() =>
        {
            for (var i = 0; i < 200; i++)
            {
                camera.Owner.Position += new Vector3(16f, 0, 0);
                test.World.RunFrame(0.02f, frame++);
            }
        }));
        Assert.True(recycler.segments.Min(s => s.Position.X) > first + 2000f, "the street pieces were not recycled");
    }
}
