using System.Numerics;
using Stillroom.Engine.Rendering;
using Stillroom.Game.Scenes;

namespace Stillroom.Window.Tests;

/// <summary>The room in a real window at 1280 x 720, once with the banner up and once without ads.</summary>
public sealed class BannerShots() : ShotCache("banner")
{
    protected override TimeSpan Timeout => TimeSpan.FromSeconds(120);

    /// <summary>The built-in player at the desk, 12 s into the game (the banner has loaded by then).</summary>
    protected override string[] Arguments(string path, string log, string[] extra) =>
    [
        "--autoplay", "--fixed-dt", "0.02", "--screenshot", path, "--screenshot-at", "12", "--quit-after", "12.5",
        "--log", log, .. extra,
    ];
}

[Collection(WindowRuns.Name)]
public class BannerWindowTests(BannerShots shots) : IClassFixture<BannerShots>
{
    // The banner is 60 of 720 rows; its picture, 6.4 times as wide as high, sits in the middle of the strip.
    private const int StripTop = 660;
    private const int PictureLeft = 448;

    private static int NonBlack(Texture image, int left, int top, int right, int bottom)
    {
        var n = 0;
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
            {
                var i = ((y * image.Width) + x) * 4;
                if (image.Pixels[i] + image.Pixels[i + 1] + image.Pixels[i + 2] > 0)
                    n++;
            }
        }

        return n;
    }

    [WindowFact]
    public void With_the_banner_up_the_room_ends_where_the_strip_begins_and_nothing_of_it_lies_under_the_strip()
    {
        var image = shots.Shot("ads", "--set", "ads.fillRate=1");

        Assert.Equal((1280, 720), (image.Width, image.Height));
        // Beside the banner's picture the strip is its own opaque black, all the way down.
        Assert.Equal(0, NonBlack(image, 0, StripTop, PictureLeft - 8, 720));
        Assert.Equal(0, NonBlack(image, 1280 - PictureLeft + 8, StripTop, 1280, 720));
        Assert.True(NonBlack(image, PictureLeft, StripTop, 1280 - PictureLeft, 720) > 5000, "the banner's picture is missing");
        // The room's last rows sit right on top of the strip.
        Assert.True(NonBlack(image, 0, StripTop - 4, 1280, StripTop) > 4000, "the view stops short of the strip");
    }

    [WindowFact]
    public void Without_ads_the_room_fills_the_whole_window()
    {
        var image = shots.Shot("no-ads", "--no-ads");

        Assert.True(NonBlack(image, 0, StripTop, PictureLeft - 8, 720) > 10000, "the bottom of the window is not the room");
    }
}

public sealed class StripScreenshot : SceneScreenshot
{
    public StripScreenshot()
        : base(TestScene.WindowTestStrip) => Scene.Graphics.ViewInsetBottom = TestScene.StripHeight;
}

/// <summary>The window test with a strip kept under the view: the room, its passes and its HUD above, the strip left alone.</summary>
[Collection(WindowRuns.Name)]
public class ViewStripTests(StripScreenshot shot) : IClassFixture<StripScreenshot>
{
    private const int ViewBottom = SceneScreenshot.Height - TestScene.StripHeight;

    private readonly ScreenshotReader reader = new(shot);

    /// <summary>Where the headless scene, with the same strip, says a point of the room appears in the window.</summary>
    private Vector2 PixelOf(string name)
    {
        var camera = shot.Scene.Graphics.MainCamera!;
        var view = shot.Scene.Graphics.ViewRect;
        var v = camera.WorldToViewportPoint(shot.Scene.FindObject(name)!.Position);
        return new Vector2(view.X + (v.X * view.Width), view.Y + ((1 - v.Y) * view.Height));
    }

    [WindowTheory]
    [InlineData("Red Box", 0)]
    [InlineData("Green Box", 1)]
    [InlineData("Blue Card", 2)]
    public void The_room_is_drawn_in_the_view_with_the_views_shape(string name, int channel)
    {
        Display.Require();
        var at = PixelOf(name);
        Assert.InRange(at.Y, 0, ViewBottom);
        Assert.True(reader.Dominant(at, channel, out var reads), $"{name} reads {reads}");
    }

    [WindowFact]
    public void Nothing_of_the_game_reaches_into_the_strip_but_a_whole_window_canvas_does()
    {
        Display.Require();
        var mark = SceneScreenshot.Width - TestScene.StripMarkSize;
        var drawn = reader.Count(0, ViewBottom, mark, SceneScreenshot.Height, p => p.R + p.G + p.B > 0);
        Assert.True(drawn == 0, $"{drawn} pixels drawn in the strip");
        var bar = reader.Count(0, ViewBottom - 6, SceneScreenshot.Width, ViewBottom, p => p.R > 200 && p.G > 200 && p.B > 200);
        Assert.True(bar > 1000, $"the HUD's bar shows only {bar} pixels at the bottom of the view");
        var magenta = reader.Count(mark, SceneScreenshot.Height - TestScene.StripMarkSize, SceneScreenshot.Width, SceneScreenshot.Height,
            p => p.R > 200 && p.G < 50 && p.B > 200);
        Assert.Equal(TestScene.StripMarkSize * TestScene.StripMarkSize, magenta);
    }
}
