/*
 * Plays the comparison scene under different retro settings and compares the screenshots pixel by
 * pixel. The fixture supplies the command line and ShotCache keeps each picture by its name alone,
 * so tests that ask for the same name share one game run and must pass the same options with it.
 * The key test takes its two pictures from PicturesAroundKey instead. Pixels are read as four
 * bytes each, and the comparisons ignore the fourth.
 */
using Stillroom.Engine.Rendering;
using Stillroom.Game.Scenes;

namespace Stillroom.Window.Tests;

/// <summary>The comparison scene in a real window, once per variant of the look's settings.</summary>
public sealed class RetroLookShots() : ShotCache("retro")
{
    protected override TimeSpan Timeout => TimeSpan.FromSeconds(90);

    /// <summary>The comparison scene with these extra options.</summary>
    protected override string[] Arguments(string path, string log, string[] extra) =>
    [
        "--test-scene", RetroTestScene.Name, "--fixed-dt", "0.02", "--screenshot", path, "--screenshot-at", "0.3",
        "--quit-after", "0.5", "--log", log, "--set", "retro.versionHost=", .. extra,
    ];
}

/// <summary>What the low-precision look does to real pixels, and that C switches the night grade.</summary>
[Collection(WindowRuns.Name)]
public class RetroLookTests(RetroLookShots shots) : IClassFixture<RetroLookShots>
{
    /// <summary>
    /// Packs the first three bytes of each pixel into one integer, so 255, 128, 0 becomes 0xFF8000,
    /// and lets the set drop repeats.
    /// </summary>
    private static int DistinctColours(Texture image)
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < image.Pixels.Length; i += 4)
            seen.Add((image.Pixels[i] << 16) | (image.Pixels[i + 1] << 8) | image.Pixels[i + 2]);
        return seen.Count;
    }

    /// <summary>
    /// Counts pixels, not channels: one that differs in all three channels adds one. The loop runs
    /// to the end of a, so b must be at least as large.
    /// </summary>
    private static int Differing(Texture a, Texture b)
    {
        var n = 0;
        for (var i = 0; i < a.Pixels.Length; i += 4)
        {
            if (a.Pixels[i] != b.Pixels[i] || a.Pixels[i + 1] != b.Pixels[i + 1] || a.Pixels[i + 2] != b.Pixels[i + 2])
                n++;
        }

        return n;
    }

    [WindowFact]
    public void The_colour_pass_leaves_only_five_bit_levels_and_far_fewer_colours()
    {
        Display.Require();
        var on = shots.Shot("on");
        var off = shots.Shot("pass-off", "--set", "retro.postProcessing=false");
        // 32 levels a channel, q × 255 / 31, give or take the GPU's rounding.
        var levels = new bool[256];
        // For q = 1, 255 / 31 rounds to 8, so 7, 8 and 9 pass; the clamp keeps the bands around 0
        // and 255 inside the array. In all 94 of the 256 values pass, so a picture with smooth
        // shading would still show strays.
        for (var q = 0; q < 32; q++)
        {
            var v = (int)Math.Round(q * 255 / 31.0);
            for (var d = -1; d <= 1; d++)
                levels[Math.Clamp(v + d, 0, 255)] = true;
        }

        var strays = 0;
        for (var i = 0; i < on.Pixels.Length; i += 4)
        {
            for (var c = 0; c < 3; c++)
            {
                if (!levels[on.Pixels[i + c]])
                    strays++;
            }
        }

        Assert.Equal(0, strays);
        // Multiplying avoids the rounding of an integer division: 1000 colours with the pass need
        // at least 3001 without it.
        Assert.True(DistinctColours(on) * 3 < DistinctColours(off), $"{DistinctColours(on)} colours with the pass, {DistinctColours(off)} without.");
    }

    [WindowFact]
    public void Vertex_snapping_moves_edges()
    {
        Display.Require();
        // Both pictures have the colour pass off, so its rounding to few levels can neither hide
        // nor add differences; only the two vertex settings vary between them.
        var snapped = shots.Shot("pass-off", "--set", "retro.postProcessing=false");
        var smooth = shots.Shot("pass-off-unsnapped", "--set", "retro.postProcessing=false", "--set", "retro.snapToRaster=false", "--set", "retro.vertexInaccuracy=0");
        Assert.True(Differing(snapped, smooth) > 2000, $"only {Differing(snapped, smooth)} pixels differ");
    }

    [WindowFact]
    public void No_retro_keeps_the_colours_and_the_grade_changes_the_picture()
    {
        Display.Require();
        var on = shots.Shot("on");
        var noRetro = shots.Shot("no-retro", "--no-retro");
        var ungraded = shots.Shot("ungraded", "--set", "retro.colorGrading=false");
        Assert.True(DistinctColours(noRetro) > 3 * DistinctColours(on), $"{DistinctColours(noRetro)} colours with --no-retro, {DistinctColours(on)} with the look");
        // At least a quarter of the picture must change: for 640 by 480 that means more than 76800
        // pixels.
        Assert.True(Differing(on, ungraded) > on.Width * on.Height / 4, $"only {Differing(on, ungraded)} pixels differ with the grade off");
    }

    [WindowFact(NeedsXdotool = true)]
    public void C_switches_the_night_grade_off_on_the_real_window()
    {
        Display.Require();
        var (graded, plain) = PicturesAroundKey.Take("grade", "c", "Night grade off");
        Assert.True(Differing(graded, plain) > graded.Width * graded.Height / 4, $"only {Differing(graded, plain)} pixels differ after C");
    }
}
