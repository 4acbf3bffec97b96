/*
 * Checks when CanvasContents reports that a world canvas must be drawn again. Each test builds a
 * small terminal canvas and asks Changed about it repeatedly, since every answer depends on what
 * the previous call saw. One test makes a single change per case and expects exactly one redraw;
 * the other expects none when only the string object and the world's time differ.
 */
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Testing;
using Stillroom.Engine.UI;
using Stillroom.Raylib;

namespace Stillroom.Window.Tests;

/// <summary>
/// A world canvas's image is drawn again only when it would come out otherwise: every change its drawing reads
/// counts (a missed one leaves the terminal showing old text), and a frame with no change draws nothing.
/// </summary>
public class CanvasContentsTests
{
    /// <summary>
    /// Keeps hold of each part that Change alters, so a case can reach it without searching the
    /// world.
    /// </summary>
    private sealed record Screen(TestWorld Test, Canvas Canvas, UIText Text, UIImage Image, UIButton Button, FadeGroup Fade, Texture Picture);

    private static Screen Make()
    {
        var test = new TestWorld();
        var root = test.World.CreateObject("Terminal");
        var canvas = root.Add(new Canvas { Mode = CanvasMode.WorldSpace, PixelWidth = 320, PixelHeight = 200 });
        var panel = test.World.CreateObject("Panel", root);
        var fade = panel.Add(new FadeGroup());
        var text = panel.Add(new UIText { Text = "Look around", Rect = new UIRect(10, 10, 300, 40), FontSize = 16 });
        var picture = new Texture(2, 2);
        var image = test.World.CreateObject("Picture", panel).Add(new UIImage { Texture = picture, Rect = new UIRect(0, 60, 32, 32) });
        var button = test.World.CreateObject("Yes", panel).Add(new UIButton { Rect = new UIRect(0, 120, 80, 30) });
        return new Screen(test, canvas, text, image, button, fade, picture);
    }

    /// <summary>
    /// Each name must match a case in Change: an unmatched one alters nothing, and its test then
    /// fails for want of a redraw.
    /// </summary>
    public static TheoryData<string> Changes =>
    [
        "the text's words", "the text's colour", "the text's size", "the text's place", "an image's colour",
        "an image's picture", "an image's picture drawn anew", "an image's filter", "a button's colour", "a fade",
        "an element switched off", "an element added", "the texel scale",
    ];

    /// <summary>
    /// Applies one named change and returns the texel scale for the next look, because the scale is
    /// an argument of Changed and not part of the canvas.
    /// </summary>
    private static float Change(Screen s, string change)
    {
        var scale = 1f;
        switch (change)
        {
            case "the text's words": s.Text.Text = "Look around for a mo"; break;
            case "the text's colour": s.Text.Color = new Color(0.5f, 1f, 0.5f); break;
            case "the text's size": s.Text.FontSize = 24; break;
            case "the text's place": s.Text.Rect = s.Text.Rect with { Y = 12 }; break;
            case "an image's colour": s.Image.Color = new Color(1f, 0f, 0f); break;
            // The new picture has the same size as the old one, so only the texture object
            // differs.
            case "an image's picture": s.Image.Texture = new Texture(2, 2); break;
            // Here the texture object stays the same, so comparing references alone would miss the
            // change.
            case "an image's picture drawn anew": s.Picture.MarkChanged(); break;
            case "an image's filter": s.Picture.Filter = FilterMode.Point; break;
            case "a button's colour": s.Button.NormalColor = new Color(0f, 0.4f, 0f); break;
            case "a fade": s.Fade.Alpha = 0.5f; break;
            case "an element switched off": s.Button.Enabled = false; break;
            case "an element added": s.Text.Owner.Add(new UIText { Text = "?", Rect = new UIRect(0, 0, 20, 20) }); break;
            case "the texel scale": scale = 0.5f; break;
        }

        return scale;
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_change_the_drawing_reads_draws_the_image_again_once(string change)
    {
        var s = Make();
        var contents = new CanvasContents();
        Assert.True(contents.Changed(s.Canvas, 1f), "the first look draws");
        Assert.False(contents.Changed(s.Canvas, 1f), "nothing changed");
        var scale = Change(s, change);
        Assert.True(contents.Changed(s.Canvas, scale), change);
        // Passes the same scale again, since going back from 0.5 to 1 would itself be a change.
        Assert.False(contents.Changed(s.Canvas, scale), "the change is drawn once");
    }

    [Fact]
    public void The_same_words_in_a_new_string_and_frames_that_run_on_draw_nothing()
    {
        var s = Make();
        var contents = new CanvasContents();
        contents.Changed(s.Canvas, 1f);
        // Concat builds a new string object at run time, so the text is equal but the reference is
        // not; a repeated literal would be the same object.
        s.Text.Text = string.Concat("Look ", "around");
        s.Test.Step(3);
        Assert.False(contents.Changed(s.Canvas, 1f));
    }
}
