/*
 * Checks the retro camera look from its settings down to what the shaders receive. Worlds from
 * RetroTestKit are stepped so the look writes its values, which are then read from the component,
 * the graphics globals and the copies kept by a recording device. Shader sources are searched as
 * text, so no GPU is needed. The last two tests cover the shipped settings file and the comparison
 * scene.
 */
using System.Text.RegularExpressions;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Settings;
using Stillroom.Game.Render;
using static Stillroom.Game.Tests.Render.RetroTestKit;

namespace Stillroom.Game.Tests.Render;

public class RetroCameraTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void No_retro_turns_off_every_part_of_the_look_and_keeps_the_grade(bool noRetro)
    {
        var (test, device) = World(1280, 720);
        // With the look on these give a 426 x 240 raster, since 1280 / 3 and 720 / 3 are cut to
        // whole numbers, and a snapping detail of 120, half of the 240 set here.
        var settings = new GameSettings { Retro = { VersionHost = "", ResolutionFactor = 3, VertexInaccuracy = 240, DitherIntensity = 80, SnapToRaster = true } };
        var cameraObject = test.World.CreateObject("Main Camera");
        var camera = cameraObject.Add(new Camera());
        var grade = RetroCamera.Attach(cameraObject, settings, noRetro);
        test.Step(2);
        var look = cameraObject.Get<Vintora>()!;
        Assert.Equal(!noRetro, look.postProcessing);
        Assert.Equal(noRetro ? 0 : 120, test.World.Graphics.GetGlobalFloat("_VertexSnappingDetail"));
        Assert.Equal(noRetro ? 0 : 1, test.World.Graphics.GetGlobalFloat("_AffineMapping"));
        var raster = noRetro ? (1280, 720) : (426, 240);
        Assert.Equal(raster, look.customRes);
        Assert.Equal(raster, camera.ImageSize);
        // The dither setting is copied to the component in both cases; the look is silenced by
        // postProcessing, not by clearing this value.
        Assert.Equal(80, look.ditherIntensity);
        Assert.Equal(!noRetro, look.snapCamera);
        // Camera snapping puts a wrapper object above the camera. Without it the camera may have
        // no parent at all, which counts as no wrapper.
        Assert.Equal(!noRetro, cameraObject.Parent?.Name.Contains(Vintora.WrapperName, StringComparison.Ordinal) ?? false);
        Assert.True(grade.Active);
        Assert.Same(cameraObject.Get<ColorGrading>(), grade);

        // Runs the image passes by hand, from an image of raster size to one of screen size, so
        // the device records the copies examined below.
        CameraImageEffects.Apply(camera, new RenderImage(raster.Item1, raster.Item2), new RenderImage(1280, 720));
        // The grade stays either way: on its own pass without the look, inside the look's colour pass with it.
        var gradeMaterial = camera.Owner.Get<ColorGrading>()!.GradingMaterial!;
        var first = device.Blits[0].Material!;
        Assert.Equal(noRetro ? RetroShaders.GradingShader : Vintora.GradedColorDepthShader, first.ShaderName);
        Assert.Equal(!noRetro, device.Blits.Any(b => b.Material?.ShaderName is Vintora.ColorDepthShader or Vintora.GradedColorDepthShader));
        // Whichever shader comes first must carry the grade's vignette, so the strength is the
        // same with and without the look.
        Assert.Equal(gradeMaterial.Floats["_Vignette"], first.Floats["_Vignette"]);
    }

    [Fact]
    public void The_default_dither_pattern_is_the_consoles_matrix_point_filtered()
    {
        var pattern = DitherPattern.Create();
        Assert.Equal((4, 4, FilterMode.Point), (pattern.Width, pattern.Height, pattern.Filter));
        // The 4 x 4 matrix row by row. Entry -4 needs texel 0, as 0 / 256 - 0.5 = -4 / 8, and
        // entry 3 needs texel 224, as 224 / 256 - 0.5 = 3 / 8.
        int[] rows = [-4, 0, -3, 1, 2, -2, 3, -1, -3, 1, -4, 0, 3, -1, 2, -2];
        for (var i = 0; i < 16; i++)
        {
            // What the shader reads back: texel / 256 - 0.5 colour steps, i.e. the matrix entry over 8.
            var offset = (pattern.Pixels[i * 4] / 256.0) - 0.5;
            Assert.Equal(rows[i] / 8.0, offset, 6);
            // At takes column, then row: index 6 is column 2 of row 1, which holds 3.
            Assert.Equal(rows[i], DitherPattern.At(i % 4, i / 4));
        }
    }

    [Fact]
    public void Every_value_the_look_writes_is_a_uniform_of_the_shader_that_reads_it()
    {
        var (test, _) = World();
        var look = AddLook(test);
        test.Step(2);
        var shaders = test.World.Graphics.Shaders;
        var pass = shaders[Vintora.ColorDepthShader];
        // The names come from what the look has written after two frames, not from a list kept
        // here, so a newly written value is checked without touching the test.
        foreach (var name in look.ColorDepthMaterial!.Floats.Keys.Concat(look.ColorDepthMaterial.Textures.Keys))
            Assert.Matches(new Regex($@"uniform (float|sampler2D) {name};"), pass.Fragment);

        foreach (var shader in new[] { shaders[Materials.SurfaceShader], shaders[Materials.GlowShader] })
        {
            // A uniform may be declared in either stage, so both sources are searched as one. Each
            // global must be declared by both the surface and the glow shader.
            foreach (var name in test.World.Graphics.GlobalFloats.Keys)
                Assert.Matches(new Regex($@"uniform float {name};"), shader.Vertex + shader.Fragment);
            Assert.StartsWith("#version 330", shader.Vertex, StringComparison.Ordinal);
            Assert.StartsWith("#version 330", shader.Fragment, StringComparison.Ordinal);
        }

        Assert.True(shaders.ContainsKey(RetroShaders.GradingShader));
    }

    [Fact]
    public void The_shipped_settings_file_holds_only_known_retro_values()
    {
        // Climbs from the test binaries to the folder holding the solution, so the settings are
        // read from the source tree. Past the root the folder is null and the assertion below
        // fails.
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Stillroom.sln")))
            folder = folder.Parent;
        Assert.NotNull(folder);
        var errors = new List<string>();
        var settings = new GameSettings();
        // Problems in the file arrive through the callback, so an empty list means every entry was
        // accepted.
        SettingsLoader.ApplyFile(settings, Path.Combine(folder.FullName, "src", "Stillroom", "settings.json"), errors.Add);
        Assert.Empty(errors);
        Assert.Equal(2, settings.Retro.ResolutionFactor);
        Assert.True(settings.Retro.SnapToRaster);
        Assert.True(settings.Retro.DrawAtRaster);
    }

    [Fact]
    public void The_comparison_scene_draws_only_with_the_games_shaders_and_wears_the_look()
    {
        // Nothing in this test registers the shaders, unlike the kit's World, so FindShader below
        // must find them after the scene's own Build.
        var test = new Stillroom.Engine.Testing.TestWorld();
        var settings = new GameSettings { Retro = { VersionHost = "" } };
        test.World.Build(w => Stillroom.Game.Scenes.RetroTestScene.Build(w, settings, noRetro: false));
        test.Step(2);
        var camera = test.World.Graphics.MainCamera!;
        Assert.NotNull(camera.Owner.Get<Vintora>());
        Assert.NotNull(camera.Owner.Get<ColorGrading>());
        Assert.Contains(Vintora.WrapperName, camera.Owner.Parent!.Name, StringComparison.Ordinal);
        foreach (var renderer in test.World.FindAll<MeshRenderer>())
            Assert.NotNull(test.World.Graphics.FindShader(renderer.SharedMaterial!.ShaderName));
        Assert.Empty(test.Log.Errors);
    }
}
