/*
 * Changes the text-size and backing settings of a room that is already running, and checks that
 * the dialog line follows on the next step and that a long line still fits the camera's view.
 */
using Stillroom.Engine.Testing;
using Stillroom.Game.Player;

namespace Stillroom.Game.Tests;

public class HudLegibilityTests
{
    [Theory]
    [InlineData(1f, false)]
    [InlineData(1.5f, true)]
    [InlineData(2f, true)]
    [InlineData(3f, false)] // out of range: held at the largest size
    public void The_hud_lines_follow_the_text_size_and_backing_settings_live_and_always_fit_the_view(float textScale, bool backing)
    {
        var settings = OfflineSettings.Create();
        var test = RoomRig.Open(settings, frames: 3);
        var dialog = MainUI.Instance.dialogText!;
        // Read before any change, as the base for the scale: 1.5 expects 1.5 times this height,
        // while 3 is clamped and expects twice.
        var designed = dialog.LineHeight;
        Assert.True(dialog.SnapToPixels);
        Assert.NotNull(dialog.Shadow);
        Assert.Null(dialog.Backing);

        settings.Accessibility.TextScale = textScale;
        settings.Accessibility.HudBacking = backing;
        test.Step();
        Assert.Equal(designed * Math.Clamp(textScale, 1f, 2f), dialog.LineHeight, 1e-6f);
        Assert.Equal(backing, dialog.Backing is not null);

        // The longest closing line wraps inside the view, whatever the size.
        dialog.Text = "I have tried for so long to open your eyes to this. And now, at last, I have done it.";
        var camera = test.World.Graphics.MainCamera!;
        var depth = System.Numerics.Vector3.Dot(dialog.Owner.Position - camera.Owner.Position, camera.Owner.Forward);
        // FieldOfView is in degrees, so FOV * π / 360 is half the angle in radians.
        var viewWidth = 2f * depth * MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * camera.Aspect;
        Assert.All(dialog.GetLayout().Lines, l => Assert.True(l.Width * dialog.WorldUnitsPerPixel < viewWidth));
    }
}
