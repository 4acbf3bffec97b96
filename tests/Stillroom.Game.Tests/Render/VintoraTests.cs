using System.Numerics;
using Stillroom.Engine.Core;
using Stillroom.Engine.Diagnostics;
using Stillroom.Engine.Rendering;
using Stillroom.Game.Render;
using static Stillroom.Game.Tests.Render.RetroTestKit;

namespace Stillroom.Game.Tests.Render;

public class VintoraFrameTests
{
    [Theory]
    [InlineData(1, 1920, 1080)]
    [InlineData(3, 640, 360)]
    [InlineData(0, 0, 0)]
    [InlineData(7, 274, 154)]
    public void The_downscaled_size_follows_the_screen_divided_by_the_factor(int factor, int x, int y)
    {
        var (test, _) = World();
        var look = AddLook(test, v => v.resolutionFactor = factor);
        test.Step();
        Assert.Equal((x, y), look.customRes);
    }

    [Fact]
    public void A_set_downscale_keeps_the_custom_size_whatever_the_screen()
    {
        var (test, _) = World();
        var look = AddLook(test, v => v.downscale = true);
        test.Step();
        test.World.App.ScreenWidth = 800;
        test.Step();
        Assert.Equal((620, 480), look.customRes);
    }

    [Fact]
    public void The_eight_globals_are_written_in_order_with_the_defaults()
    {
        var (test, _) = World();
        AddLook(test);
        test.Step();
        var globals = test.World.Graphics.GlobalFloats;
        Assert.Equal(
            ["_AffineMapping", "_DrawDistance", "_VertexSnappingDetail", "_Offset", "_DarkMax", "_SubtractFade", "_WorldSpace", "_CamPos"],
            globals.Keys);
        Assert.Equal([1f, 0f, 15f, 2f, 0.2f, 0f, 0f, 0f], globals.Values);
    }

    [Theory]
    [InlineData(30, 1280, 720, 2)]
    [InlineData(360, 1280, 720, 2)]
    [InlineData(7, 1920, 1080, 0)]
    [InlineData(30, 600, 1000, 2)]
    [InlineData(2, 480, 1600, 40)]
    [InlineData(0, 1280, 720, 300)]
    public void A_vertex_beyond_the_view_by_the_drift_stays_beyond_it_once_snapped_and_pushed(int inaccuracy, int width, int height, int offset)
    {
        var (test, _) = World();
        test.World.App.ScreenWidth = width;
        test.World.App.ScreenHeight = height;
        AddLook(test, v => { v.vertexInaccuracy = inaccuracy; v.polygonInaccuracy = offset; });
        test.Step();
        var drift = test.World.Graphics.VertexDrift;
        Assert.True(float.IsFinite(drift) && drift > 0);

        // The surface shader's rules: x/y after the divide on a grid of detail × aspect and detail steps, z pushed back.
        var detail = test.World.Graphics.GetGlobalFloat("_VertexSnappingDetail");
        var aspect = width / (float)height;
        static float Snapped(float ndc, float grid) => grid > 0 ? MathF.Floor((ndc * grid) + 0.5f) / grid : ndc;
        for (var j = 0; j < 200; j++)
        {
            var beyond = 1 + drift + (j * 1e-4f);
            Assert.True(Snapped(beyond, detail * aspect) >= 1 && Snapped(-beyond, detail * aspect) <= -1, $"x at ±{beyond}");
            Assert.True(Snapped(beyond, detail) >= 1 && Snapped(-beyond, detail) <= -1, $"y at ±{beyond}");
            Assert.True(-beyond + (offset / 16384f) <= -1, $"z at -{beyond}");
        }
    }

    [Fact]
    public void Snapping_in_world_space_has_no_drift_bound_in_the_view()
    {
        var (test, _) = World();
        AddLook(test, v => v.worldSpaceSnapping = true);
        test.Step();
        Assert.Equal(float.PositiveInfinity, test.World.Graphics.VertexDrift);
    }

    [Fact]
    public void The_globals_follow_changed_fields_the_next_frame()
    {
        var (test, _) = World();
        var look = AddLook(test);
        test.Step();
        look.affineMapping = false;
        look.polygonalDrawDistance = 12.5f;
        look.maxDarkness = 35;
        look.subtractFade = 7;
        look.worldSpaceSnapping = true;
        look.camSnapping = true;
        test.Step();
        var g = test.World.Graphics;
        Assert.Equal(
            [0f, 12.5f, 0.35f, 0.07f, 1f, 1f],
            new[] { "_AffineMapping", "_DrawDistance", "_DarkMax", "_SubtractFade", "_WorldSpace", "_CamPos" }.Select(g.GetGlobalFloat));
    }

    [Theory]
    [InlineData(30, 15)]
    [InlineData(31, 15)]
    [InlineData(-31, -15)]
    [InlineData(1, 0)]
    public void Vertex_snapping_detail_is_half_the_inaccuracy_truncated_toward_zero(int inaccuracy, int detail)
    {
        var (test, _) = World();
        AddLook(test, v => v.vertexInaccuracy = inaccuracy);
        test.Step();
        Assert.Equal(detail, test.World.Graphics.GetGlobalFloat("_VertexSnappingDetail"));
    }

    [Theory]
    [InlineData(0, -1)]
    [InlineData(-5, -1)]
    [InlineData(1, 1)]
    [InlineData(30, 30)]
    public void The_frame_rate_cap_is_the_limit_or_none(int limit, int target)
    {
        var (test, _) = World();
        test.World.App.TargetFrameRate = 99;
        AddLook(test, v => v.limitFramerate = limit);
        test.Step();
        Assert.Equal(target, test.World.App.TargetFrameRate);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void Creation_turns_anti_aliasing_off_and_vertical_sync_off_only_in_play(bool playing, int vsync)
    {
        var (test, _) = World();
        test.World.App.IsPlaying = playing;
        test.World.App.VSyncCount = 1;
        test.World.App.AntiAliasing = 4;
        var look = AddLook(test);
        Assert.Equal(vsync, test.World.App.VSyncCount);
        Assert.Equal(0, test.World.App.AntiAliasing);
        Assert.Equal("Vintora v1.11.0", look.cfuStatus);
    }

    [Fact]
    public void The_first_frame_with_the_pass_on_only_creates_the_material_and_the_next_writes_its_eleven_properties()
    {
        var (test, _) = World();
        var dither = DitherPattern.Create();
        var look = AddLook(test, v =>
        {
            v.postProcessing = false;
            v.ditherTexture = dither;
            v.resolutionFactor = 3;
        });
        test.Step();
        Assert.Null(look.ColorDepthMaterial);

        look.postProcessing = true;
        test.Step();
        var material = look.ColorDepthMaterial;
        Assert.NotNull(material);
        Assert.Equal(Vintora.ColorDepthShader, material.ShaderName);
        Assert.Empty(material.Floats);
        Assert.Empty(material.Textures);

        test.Step();
        Assert.Same(material, look.ColorDepthMaterial);
        Assert.Equal(
            ["_ColorDepth", "_Scanlines", "_ScanlineIntensity", "_Dithering", "_DitherThreshold", "_DitherIntensity", "_ResX", "_ResY", "_FavorRed", "_SLDirection"],
            material.Floats.Keys);
        Assert.Equal([5f, 0f, 0.05f, 1f, 1f, 0.35f, 640f, 360f, 1f, 1f], material.Floats.Values);
        Assert.Same(dither, material.GetTexture("_DitherTex"));
    }

    [Fact]
    public void A_missing_colour_depth_shader_is_one_error_line_and_a_plain_copy()
    {
        var test = new Stillroom.Engine.Testing.TestWorld();
        var device = new RecordingDevice();
        test.World.Graphics.Device = device;
        var look = AddLook(test);
        test.Step(3);
        RunPass(look);
        Assert.Single(test.Log.Errors, e => e.Message.Contains(Vintora.ColorDepthShader, StringComparison.Ordinal));
        Assert.Null(device.Blits[^1].Material);
    }
}

public class VintoraPassTests
{
    [Fact]
    public void The_pass_shrinks_into_a_pooled_point_filtered_target_and_draws_it_back_through_the_material()
    {
        var (test, device) = World();
        var look = AddLook(test, v => v.resolutionFactor = 3);
        test.Step(2);
        var source = new RenderImage(1920, 1080);
        var screen = new RenderImage(1920, 1080);
        for (var pass = 0; pass < 3; pass++)
        {
            RunPass(look, source, screen);
            Assert.Equal(0, test.World.Graphics.Targets.TakenCount);
        }

        Assert.Equal(1, test.World.Graphics.Targets.FreeCount);
        Assert.Equal(6, device.Blits.Count);
        var (down, small, downMaterial) = device.Blits[0];
        Assert.Same(source, down);
        Assert.Null(downMaterial);
        Assert.Equal((640, 360, FilterMode.Point), (small.Width, small.Height, small.Filter));
        Assert.Equal(FilterMode.Point, source.Filter);
        Assert.Equal((small, screen, look.ColorDepthMaterial), device.Blits[1]);
        Assert.NotNull(look.ColorDepthMaterial);
    }

    [Fact]
    public void Without_post_processing_the_small_image_is_copied_up_plainly()
    {
        var (test, device) = World();
        var look = AddLook(test, v => { v.postProcessing = false; v.resolutionFactor = 2; });
        test.Step(2);
        RunPass(look);
        Assert.Null(device.Blits[1].Material);
        Assert.Equal(0, test.World.Graphics.Targets.TakenCount);
    }

    [Theory]
    [InlineData(1280, 720, 2, true, 640, 360)]
    [InlineData(1920, 1080, 2, true, 960, 540)]
    [InlineData(1920, 1080, 3, true, 640, 360)]
    [InlineData(1920, 1080, 2, false, 0, 0)]
    public void The_camera_is_drawn_at_the_raster_when_the_look_draws_there(int width, int height, int factor, bool atRaster, int x, int y)
    {
        var (test, _) = World(width, height);
        var look = AddLook(test, v => { v.resolutionFactor = factor; v.drawAtRaster = atRaster; });
        test.Step();
        var expected = atRaster ? ((int, int)?)(x, y) : null;
        Assert.Equal(expected, look.Owner.Get<Camera>()!.ImageSize);
    }

    [Fact]
    public void An_image_drawn_at_the_raster_gets_the_colour_pass_at_that_size_then_a_point_sampled_enlargement()
    {
        var (test, device) = World(1280, 720);
        var look = AddLook(test, v => v.resolutionFactor = 2);
        test.Step(2);
        var source = new RenderImage(640, 360);
        var screen = new RenderImage(1280, 720);
        RunPass(look, source, screen);

        Assert.Equal(2, device.Blits.Count);
        var (from, small, material) = device.Blits[0];
        Assert.Same(source, from);
        Assert.Same(look.ColorDepthMaterial, material);
        Assert.NotNull(material);
        Assert.Equal((640, 360, FilterMode.Point), (small.Width, small.Height, small.Filter));
        Assert.Equal((small, screen, (Material?)null), device.Blits[1]);
        Assert.Equal(FilterMode.Point, source.Filter);
        Assert.Equal(0, test.World.Graphics.Targets.TakenCount);
    }

    [Theory]
    [InlineData(false, 640, 360)]
    [InlineData(true, 640, 360)]
    [InlineData(false, 1280, 720)]
    public void An_image_that_needs_no_colour_pass_or_is_already_the_screens_size_is_copied_once(bool postProcessing, int screenWidth, int screenHeight)
    {
        var (test, device) = World(1280, 720);
        var look = AddLook(test, v => { v.resolutionFactor = screenWidth == 1280 ? 1 : 2; v.postProcessing = postProcessing; });
        test.Step(2);
        var source = new RenderImage(look.customRes.x, look.customRes.y);
        var screen = new RenderImage(screenWidth, screenHeight);
        RunPass(look, source, screen);

        var (from, to, material) = Assert.Single(device.Blits);
        Assert.Same(source, from);
        Assert.Same(screen, to);
        Assert.Equal(postProcessing ? look.ColorDepthMaterial : null, material);
    }

    [Theory]
    [InlineData(1280, 720, 180)]
    [InlineData(1920, 1080, 270)]
    [InlineData(3840, 2160, 540)]
    [InlineData(1366, 768, 192)]
    public void Snapping_to_the_raster_puts_one_snap_step_on_each_raster_line_at_every_window_size(int width, int height, int detail)
    {
        var (test, _) = World(width, height);
        AddLook(test, v => { v.resolutionFactor = 2; v.snapToRaster = true; v.vertexInaccuracy = 360; });
        test.Step();
        // Half the raster's lines per clip-space unit: one step per low-resolution line over the height of 2.
        Assert.Equal(detail, test.World.Graphics.GetGlobalFloat("_VertexSnappingDetail"));
    }

    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(0, 480, true)]
    [InlineData(620, 0, true)]
    public void A_size_below_one_by_one_is_an_error_line_every_pass_and_nothing_is_drawn(int x, int y, bool fixedSize)
    {
        var (test, device) = World();
        var look = AddLook(test, v =>
        {
            v.resolutionFactor = 0;
            v.downscale = fixedSize;
            v.customRes = (x, y);
        });
        test.Step();
        RunPass(look);
        RunPass(look);
        Assert.Equal(2, test.Log.Errors.Count(e => e.Message == "Downscale resolution width and height must be greater than zero."));
        Assert.Empty(device.Blits);
        Assert.Equal(0, test.World.Graphics.Targets.TakenCount + test.World.Graphics.Targets.FreeCount);
    }

    // What each pass draws with, in order ("-" a plain copy), for an image drawn at the raster (1280x720 at factor 2).
    [Theory]
    [InlineData(true, true, true, "graded,-")] // grade and colour depth in one pass at the raster, then the enlargement
    [InlineData(false, true, true, "colour,-")] // the grade switched off (C): the colour depth alone
    [InlineData(true, false, true, "grade,-,colour")] // drawn at the window's size: the grade on its own, then the look's shrink and colour
    [InlineData(true, true, false, "grade")] // the look switched off: the grade's own pass comes back at once
    public void The_grade_folds_into_the_colour_pass_only_when_both_run_at_the_raster(bool gradeOn, bool atRaster, bool lookOn, string expected)
    {
        var (test, device) = World(1280, 720);
        var cameraObject = test.World.CreateObject("Main Camera");
        var camera = cameraObject.Add(new Camera());
        var grade = (ColorGrading)RetroCamera.Attach(cameraObject, new GameSettings { Retro = { VersionHost = "", ResolutionFactor = 2 } }, noRetro: false);
        var look = cameraObject.Get<Vintora>()!;
        test.Step(2);
        grade.Active = gradeOn;
        look.drawAtRaster = atRaster;
        look.Enabled = lookOn;
        grade.exposure = 1.3f;
        test.Step();
        var size = camera.ImageSize ?? (1280, 720);
        CameraImageEffects.Apply(camera, new RenderImage(size.Width, size.Height), new RenderImage(1280, 720));

        var drawn = string.Join(",", device.Blits.Select(b => b.Material?.ShaderName switch
        {
            null => "-",
            Vintora.GradedColorDepthShader => "graded",
            Vintora.ColorDepthShader => "colour",
            RetroShaders.GradingShader => "grade",
            var other => other,
        }));
        Assert.Equal(expected, drawn);
        if (expected.StartsWith("graded", StringComparison.Ordinal))
        {
            // The one pass carries the grade's values of this frame and the look's own.
            var material = device.Blits[0].Material!;
            foreach (var (name, value) in grade.GradingMaterial!.Floats)
                Assert.Equal(value, material.Floats[name]);
            Assert.Equal(1.3f, material.Floats["_Exposure"]);
            foreach (var (name, value) in look.ColorDepthMaterial!.Floats)
                Assert.Equal(value, material.Floats[name]);
            Assert.Same(look.ColorDepthMaterial.GetTexture("_DitherTex"), material.GetTexture("_DitherTex"));
        }

        Assert.Equal(0, test.World.Graphics.Targets.TakenCount);
    }

    [Fact]
    public void The_night_grade_runs_before_the_look_and_drops_out_when_switched_off()
    {
        var (test, device) = World(1280, 720);
        var cameraObject = test.World.CreateObject("Main Camera");
        cameraObject.Add(new Camera());
        var grade = RetroCamera.Attach(cameraObject, new GameSettings { Retro = { VersionHost = "", ResolutionFactor = 3 } }, noRetro: false);
        test.Step(2);
        var screen = new RenderImage(1280, 720);
        var source = new RenderImage(1280, 720);
        CameraImageEffects.Apply(cameraObject.Get<Camera>()!, source, screen);
        Assert.Equal(3, device.Blits.Count);
        Assert.Same(source, device.Blits[0].Source);
        Assert.Equal(RetroShaders.GradingShader, device.Blits[0].Material?.ShaderName);
        Assert.Same(device.Blits[0].Destination, device.Blits[1].Source);
        Assert.Equal((426, 240), (device.Blits[1].Destination.Width, device.Blits[1].Destination.Height));
        Assert.Same(screen, device.Blits[2].Destination);
        Assert.Equal(0, test.World.Graphics.Targets.TakenCount);

        device.Blits.Clear();
        grade.Active = false;
        test.Step();
        CameraImageEffects.Apply(cameraObject.Get<Camera>()!, source, screen);
        Assert.Equal(2, device.Blits.Count);
        Assert.Same(source, device.Blits[0].Source);
        Assert.Equal(0, test.World.Graphics.Targets.TakenCount);
    }
}

public class VintoraCameraSnappingTests
{
    private static (Stillroom.Engine.Testing.TestWorld Test, SceneObject Rig, Vintora Look) Seated(Action<Vintora>? configure = null, string rigName = "Player")
    {
        var (test, _) = World();
        var rig = test.World.CreateObject(rigName);
        var look = AddLook(test, configure, rig);
        return (test, rig, look);
    }

    [Theory]
    [InlineData(0.05f, 1.024f, 1.0f)]
    [InlineData(0.05f, 1.026f, 1.05f)]
    [InlineData(0.5f, 1.25f, 1.0f)]
    [InlineData(0.5f, 1.75f, 2.0f)]
    [InlineData(0.5f, -1.25f, -1.0f)]
    public void The_camera_sits_on_the_nearest_grid_point_an_exact_half_going_to_even(float step, float x, float expected)
    {
        var (test, rig, look) = Seated(v => v.camInaccuracy = step);
        rig.Position = new Vector3(x, x, x);
        test.Step();
        Assert.Equal(new Vector3(expected), look.Owner.Position, new Vector3Tolerance(1e-5f));
    }

    [Fact]
    public void The_wrapper_sits_between_the_camera_and_its_former_parent_and_carries_its_moves()
    {
        var (test, rig, look) = Seated();
        test.Step();
        var wrapper = look.Owner.Parent!;
        Assert.Equal(Vintora.WrapperName, wrapper.Name);
        Assert.Same(rig, wrapper.Parent);
        rig.Position = new Vector3(0.31f, 1.2f, -0.74f);
        test.Step();
        Assert.Same(wrapper, look.Owner.Parent);
        Assert.Equal(new Vector3(0.3f, 1.2f, -0.75f), look.Owner.Position, new Vector3Tolerance(1e-5f));
        Assert.Single(test.World.Objects, o => o.Name.Contains(Vintora.WrapperName, StringComparison.Ordinal));
    }

    [Fact]
    public void A_parent_whose_name_contains_the_wrapper_name_counts_as_the_wrapper()
    {
        var (test, rig, look) = Seated(rigName: "CameraRealPosition (1)");
        test.Step(2);
        Assert.Same(rig, look.Owner.Parent);
        Assert.DoesNotContain(test.World.Objects, o => o.Name == Vintora.WrapperName);
    }

    [Fact]
    public void A_top_level_camera_gets_a_top_level_wrapper()
    {
        var (test, _) = World();
        var look = AddLook(test);
        look.Owner.Position = new Vector3(2.02f, 0, 0);
        test.Step();
        Assert.Null(look.Owner.Parent!.Parent);
        Assert.Equal(2.0f, look.Owner.Position.X, 5);
        Assert.Equal(2.02f, look.Owner.Parent.Position.X, 5);
    }

    [Fact]
    public void Turning_snapping_off_in_play_returns_the_camera_to_its_former_parent_and_removes_the_wrapper()
    {
        var (test, rig, look) = Seated();
        rig.Position = new Vector3(1.026f, 0, 0);
        test.Step();
        var wrapper = look.Owner.Parent!;
        look.snapCamera = false;
        test.Step();
        Assert.Same(rig, look.Owner.Parent);
        Assert.Equal(1.05f, look.Owner.Position.X, 5);
        Assert.False(wrapper.IsAlive());
        Assert.DoesNotContain(test.World.Objects, o => o.Name.Contains(Vintora.WrapperName, StringComparison.Ordinal));
    }

    [Fact]
    public void Outside_play_no_wrapper_is_made_and_the_camera_is_left_alone()
    {
        var (test, rig, look) = Seated();
        test.World.App.IsPlaying = false;
        look.Owner.LocalPosition = new Vector3(0.013f, 0, 0);
        test.Step();
        Assert.Same(rig, look.Owner.Parent);
        Assert.Equal(0.013f, look.Owner.Position.X, 6);
    }

    [Fact]
    public void Moving_the_camera_itself_moves_its_wrapper_so_the_move_is_kept()
    {
        var (test, _, look) = Seated();
        test.Step();
        look.Owner.Position = new Vector3(0, 0, 3.01f);
        test.Step();
        Assert.Equal(3.0f, look.Owner.Position.Z, 5);
        Assert.Equal(3.01f, look.Owner.Parent!.Position.Z, 5);
    }

    [Fact]
    public void A_grid_step_of_zero_is_one_error_line_and_the_camera_follows_unsnapped()
    {
        var (test, rig, look) = Seated(v => v.camInaccuracy = 0);
        rig.Position = new Vector3(0.123f, 0, 0);
        test.Step(3);
        Assert.Equal(0.123f, look.Owner.Position.X, 6);
        Assert.Single(test.Log.Errors);
    }
}

/// <summary>Compares vectors component by component within a tolerance.</summary>
internal sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) =>
        MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;

    public int GetHashCode(Vector3 v) => 0;
}
