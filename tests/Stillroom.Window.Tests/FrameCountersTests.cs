using Stillroom.Engine.Rendering;

namespace Stillroom.Window.Tests;

/// <summary>F3's frame counters on the real window, and in the picture F12 takes of it.</summary>
[Collection(WindowRuns.Name)]
public class FrameCountersTests
{
    [WindowFact(NeedsXdotool = true)]
    public void The_picture_F12_takes_shows_the_counters_F3_put_on_the_window()
    {
        Display.Require();
        var (before, after) = PicturesAroundKey.Take("counters", "F3", "Frame counters shown");
        // The counters are pale green text on a dark box in the window's top-left corner, drawn last of all.
        var shown = NewCounterTextPixels(before, after);
        Assert.True(shown > 200, $"only {shown} pixels of counter text came with F3 in the picture");
    }

    // Pixels of the counters' colour (0.85, 1, 0.85) in the top-left quarter of the second picture, not in the first.
    private static int NewCounterTextPixels(Texture before, Texture after)
    {
        static bool IsCounterText(Texture image, int i) =>
            image.Pixels[i + 1] >= 250 && image.Pixels[i] is >= 205 and <= 225 && image.Pixels[i + 2] is >= 205 and <= 225;

        var count = 0;
        for (var y = 0; y < after.Height / 2; y++)
        {
            for (var x = 0; x < after.Width / 2; x++)
            {
                var i = ((y * after.Width) + x) * 4;
                if (IsCounterText(after, i) && !IsCounterText(before, i))
                    count++;
            }
        }

        return count;
    }
}
