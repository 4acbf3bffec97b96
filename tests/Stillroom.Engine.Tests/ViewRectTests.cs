/*
 * Checks that the strip set by ViewInsetBottom is left out of the camera's picture, of an ordinary
 * screen canvas and of the pointer's reach into the room. One test gives ViewRectFor plain
 * numbers; the others take a world from WindowWithStrip and ask the camera, the canvases or the
 * pointer about window pixels. The camera and canvas answers follow the current window and strip
 * without a frame, while the pointer's hover needs one.
 */
using System.Numerics;
using Stillroom.Engine.Core;
using Stillroom.Engine.Physics;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Testing;
using Stillroom.Engine.UI;

namespace Stillroom.Engine.Tests;

/// <summary>The game view when a strip of the window is kept under it: what draws there and what the pointer reaches.</summary>
public class ViewRectTests
{
    /// <summary>
    /// A strip of 60 leaves 660 of 720 rows. A negative strip counts as none, and one as high as
    /// the window or higher still leaves one row, as does a window of no size.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 60, 660)]
    [InlineData(1280, 720, 0, 720)]
    [InlineData(1280, 720, -5, 720)]
    [InlineData(320, 240, 240, 1)]
    [InlineData(320, 240, 9999, 1)]
    [InlineData(0, 0, 30, 1)]
    public void The_view_is_the_window_less_the_strip_and_never_less_than_a_pixel(int w, int h, int inset, int viewHeight)
    {
        var view = Graphics.ViewRectFor(w, h, inset);

        Assert.Equal(new PixelRect(0, 0, Math.Max(1, w), viewHeight), view);
    }

    private static TestWorld WindowWithStrip(int width, int height, int strip)
    {
        var test = new TestWorld();
        test.World.App.ScreenWidth = width;
        test.World.App.ScreenHeight = height;
        test.World.Graphics.ViewInsetBottom = strip;
        return test;
    }

    [Theory]
    [InlineData(1280, 720, 60)]
    [InlineData(800, 600, 0)]
    [InlineData(1920, 1080, 90)]
    public void The_camera_sees_the_view_its_shape_and_its_centre_through_the_window_pixels_the_view_covers(int w, int h, int strip)
    {
        var test = WindowWithStrip(w, h, strip);
        var camera = test.World.CreateObject("camera").Add(new Camera());
        var view = test.World.Graphics.ViewRect;

        // The strip takes height and no width, so 1280 × 720 with a strip of 60 has the shape 1280
        // / 660, about 1.94.
        Assert.Equal((float)w / (h - strip), camera.Aspect, 5);
        // The view's centre is at y 330 in that case, not at the window's 360; the unturned camera
        // looks along +z there.
        var centre = camera.ScreenPointToRay(view.Center);
        Assert.Equal(0, Vector3.Distance(Vector3.UnitZ, centre.Direction), 4);
        // The bottom row of the view is the bottom of the camera's picture: the point projects back to viewport y 0.
        var bottom = camera.ScreenPointToRay(new Vector2(view.Center.X, view.Bottom));
        // The 3 is any distance along the ray: all its points project to the same place.
        Assert.Equal(0, camera.WorldToViewportPoint(bottom.Origin + (bottom.Direction * 3)).Y, 4);
    }

    [Fact]
    public void A_screen_canvas_fits_in_the_view_unless_it_covers_the_window()
    {
        var test = WindowWithStrip(1280, 720, 60);
        var hud = test.World.CreateObject("hud").Add(new Canvas { Mode = CanvasMode.ScreenSpace, PixelWidth = 1280, PixelHeight = 720 });
        var ad = test.World.CreateObject("ad").Add(new Canvas { Mode = CanvasMode.ScreenSpace, PixelWidth = 1280, PixelHeight = 720, CoversWindow = true });

        // The HUD is scaled by 660 / 720, about 0.917, which makes it 1173.3 pixels wide and
        // leaves 53.3 free on each side. The window-covering canvas keeps scale 1 and reaches over
        // the strip.
        var hudTop = hud.CanvasToScreen(Vector2.Zero);
        var hudBottom = hud.CanvasToScreen(new Vector2(1280, 720));
        Assert.Equal(new Vector2(640, 330), hud.CanvasToScreen(new Vector2(640, 360)));
        Assert.Equal((0f, 660f), (hudTop.Y, hudBottom.Y));
        Assert.Equal(1280 - hudBottom.X, hudTop.X, 3);
        Assert.Equal((Vector2.Zero, new Vector2(1280, 720)), (ad.CanvasToScreen(Vector2.Zero), ad.CanvasToScreen(new Vector2(1280, 720))));

        // The strip can go at any time; the canvas takes up the new view at the next question.
        test.World.Graphics.ViewInsetBottom = 0;
        Assert.Equal(new Vector2(1280, 720), hud.CanvasToScreen(new Vector2(1280, 720)));
    }

    /// <summary>
    /// A strip of 200 leaves rows 0 to 520 for the view, so y 500 is inside it and y 600 is not.
    /// </summary>
    [Theory]
    [InlineData(500, false, true)]
    [InlineData(600, false, false)] // over the strip
    [InlineData(500, true, false)] // something covers the whole game
    public void The_pointer_reaches_the_room_only_within_the_view_and_only_while_nothing_covers_the_game(int y, bool covered, bool reaches)
    {
        var test = WindowWithStrip(1280, 720, 200);
        test.World.CreateObject("camera").Add(new Camera { FieldOfView = 120 });
        // A wall so large that every ray from the camera, also those below the view, meets it.
        var wall = test.World.CreateObject("wall");
        // With the wall behind every point, a null can come from the view's edge or the cover but
        // not from a ray that misses.
        wall.Position = new Vector3(0, 0, 5);
        wall.Add(new BoxCollider { Size = new Vector3(1000, 1000, 1) });
        test.World.App.FocusSuppressed = covered;

        test.Step(1, () => test.World.Input.MousePosition = new Vector2(640, y));

        Assert.Equal(reaches ? wall : null, test.World.Pointer.Hovered);
    }
}
