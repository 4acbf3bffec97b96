/*
 * Checks how the window is divided between the game view and the banner strip below it.
 * RoomWithBanner opens the room through the loader with the banner filled, and Resize changes the
 * window and runs a frame. The tests then compare the view rectangle, the strip and the canvases
 * in screen pixels, for a banner that is shown, hidden, destroyed or absent.
 */
using System.Numerics;
using Stillroom.Engine.Core;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Testing;
using Stillroom.Engine.UI;
using Stillroom.Game.Ads;
using Stillroom.Game.Ads.Sdk;

namespace Stillroom.Game.Tests.Ads;

/// <summary>The banner sits under the game view: the room, its HUD and its fades keep the window above the strip.</summary>
public class BannerLayoutTests
{
    /// <summary>
    /// A fill rate of 1 makes the banner load succeed, and the three seconds leave time for its
    /// answer. With noAds the load fails and no display is found, so Banner comes back null.
    /// </summary>
    private static (TestWorld Test, AdViewDisplay? Banner) RoomWithBanner(bool noAds = false)
    {
        var settings = OfflineSettings.Create();
        settings.Ads.FillRate = 1;
        var test = RoomRig.ThroughLoader(settings, 0.25f, new LaunchOptions { Headless = true, NoAds = noAds });
        test.StepSeconds(3);
        // Only a drawn view is found (an undrawn one is switched off).
        var banner = test.World.FindAll<AdViewDisplay>().SingleOrDefault(d => d.View.Kind == AdFormatKind.Banner);
        return (test, banner);
    }

    /// <summary>
    /// The step lets the frame work out the layout for the new size before the caller reads it.
    /// </summary>
    private static void Resize(TestWorld test, int width, int height)
    {
        test.World.App.ScreenWidth = width;
        test.World.App.ScreenHeight = height;
        test.Step();
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(320, 240)]
    [InlineData(1920, 1080)]
    [InlineData(1001, 577)]
    [InlineData(2560, 600)]
    [InlineData(700, 1300)]
    public void The_banner_strip_and_the_game_view_share_the_window_without_gap_or_overlap(int width, int height)
    {
        var (test, banner) = RoomWithBanner();

        Resize(test, width, height);

        Assert.True(banner!.IsDrawn);
        var view = test.World.Graphics.ViewRect;
        var strip = banner.StripRect;
        Assert.Equal((0, 0, width), (view.X, view.Y, view.Width));
        Assert.Equal((0f, (float)width), (strip.X, strip.Width));
        Assert.Equal((float)view.Height, strip.Y);
        // With the view starting at zero and the strip starting where the view ends, equal sums
        // rule out both a gap and an overlap. The strip may take at most a quarter of the window,
        // for example 60 of 240 pixels.
        Assert.Equal(height, view.Height + strip.Height);
        Assert.InRange(strip.Height, 1, height / 4f);

        // The room's camera takes the view's shape, and every canvas of the game fits inside the view.
        Assert.Equal((float)view.Width / view.Height, test.World.Graphics.MainCamera!.Aspect, 4);
        // Canvases marked CoversWindow may reach over the strip, so they are left out. The small
        // tolerance absorbs float rounding in the scaling.
        foreach (var canvas in test.World.FindAll<Canvas>().Where(c => c.Mode == CanvasMode.ScreenSpace && !c.CoversWindow))
        {
            var bottomRight = canvas.CanvasToScreen(new Vector2(canvas.PixelWidth, canvas.PixelHeight));
            Assert.InRange(bottomRight.Y, 0, view.Height + 1e-3f);
            Assert.InRange(bottomRight.X, 0, view.Width + 1e-3f);
        }
    }

    [Fact]
    public void A_hidden_banner_gives_the_whole_window_back_and_a_shown_one_takes_its_strip_again()
    {
        var (test, banner) = RoomWithBanner();
        var whole = new PixelRect(0, 0, 1280, 720);
        // The strip takes 60 of the 720 pixels, which leaves the view 660.
        Assert.Equal(new PixelRect(0, 0, 1280, 660), test.World.Graphics.ViewRect);

        AdController.Instance!.hidebanner();
        test.Step();
        Assert.False(banner!.IsDrawn);
        Assert.Equal(whole, test.World.Graphics.ViewRect);

        AdController.Instance!.showbanner();
        test.Step();
        Assert.Equal(new PixelRect(0, 0, 1280, 660), test.World.Graphics.ViewRect);

        // Removing the display's object without calling hidebanner must release the strip too, or
        // the view would stay short with nothing drawn under it.
        Destroy(banner);
        test.Step();
        Assert.Equal(whole, test.World.Graphics.ViewRect);
    }

    private static void Destroy(Component component) => component.World.Destroy(component.Owner);

    [Fact]
    public void Without_ads_the_view_keeps_the_whole_window()
    {
        var (test, banner) = RoomWithBanner(noAds: true);

        // A size other than the starting one shows that the view follows the window when no banner
        // exists.
        Resize(test, 1024, 768);

        Assert.Null(banner);
        Assert.Equal(new PixelRect(0, 0, 1024, 768), test.World.Graphics.ViewRect);
    }

    [Fact]
    public void The_room_fade_covers_the_whole_view_whatever_its_shape()
    {
        var (test, _) = RoomWithBanner();
        Resize(test, 1600, 700);
        var view = test.World.Graphics.ViewRect;
        var black = test.World.FindAll<UIImage>().Single(i => i.Owner.Name == "Black");
        var canvas = black.Canvas!;

        // Both corners of the fade are turned into screen pixels. It may reach past the view, but
        // a corner inside it would leave an uncovered edge, so the checks below are inequalities.
        var topLeft = canvas.CanvasToScreen(new Vector2(black.Rect.X, black.Rect.Y));
        var bottomRight = canvas.CanvasToScreen(new Vector2(black.Rect.X + black.Rect.Width, black.Rect.Y + black.Rect.Height));

        // The fade is laid out in the view and not in the window, so the view's size is the one it
        // has to cover.
        Assert.False(canvas.CoversWindow);
        Assert.True(topLeft.X <= 0 && topLeft.Y <= 0, $"the fade starts at {topLeft}");
        Assert.True(bottomRight.X >= view.Width && bottomRight.Y >= view.Height, $"the fade ends at {bottomRight}");
    }
}
