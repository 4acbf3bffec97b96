using Raylib_cs;
using Stillroom.Engine.Core;
using Stillroom.Engine.Rendering;
using Stillroom.Raylib;

namespace Stillroom.Window.Tests;

/// <summary>
/// The backend's plain copy on the GPU, in this process's own window: with point filtering every pixel shows the
/// source pixel a hundredth of a texel past its centre, so a halving copy picks the same side of every edge (no
/// source row or column drops out here and there) and an enlargement repeats each source pixel whole; the copy
/// is opaque. Read back from the target, not from a screenshot.
/// </summary>
public sealed class PlainCopyTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("stillroom-copy-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [WindowTheory]
    [InlineData(8, 4, 8, 4)]        // the same size
    [InlineData(320, 180, 160, 90)] // halving: every pixel centre on an edge between two source pixels
    [InlineData(64, 36, 128, 72)]   // doubling, the window's enlargement of the camera's image
    [InlineData(40, 24, 120, 72)]   // three times
    public void Each_pixel_shows_the_source_pixel_just_past_its_centre(int sourceWidth, int sourceHeight, int width, int height)
    {
        if (Display.Required)
            Display.Require();
        using var backend = new RaylibBackend(new World(), new DesktopOptions { Width = 320, Height = 180, Unpaced = true, ScreenshotFolder = folder });
        var source = new RenderImage(sourceWidth, sourceHeight) { Filter = FilterMode.Point };
        var copy = new RenderImage(width, height);
        using var from = GpuTarget.Create(sourceWidth, sourceHeight);
        source.DeviceHandle = from;
        var pixels = Pattern(sourceWidth, sourceHeight);
        Upload(from, pixels);

        backend.Blit(source, copy, null);
        var got = ReadBack((GpuTarget)copy.DeviceHandle!);

        var wrong = new List<string>();
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var (sx, sy) = (Picked(x, sourceWidth, width), Picked(y, sourceHeight, height));
                var at = ((y * width) + x) * 4;
                var want = ((sy * sourceWidth) + sx) * 4;
                if (got[at] != pixels[want] || got[at + 1] != pixels[want + 1] || got[at + 2] != pixels[want + 2] || got[at + 3] != 255)
                    wrong.Add($"({x},{y}): {got[at]},{got[at + 1]},{got[at + 2]},{got[at + 3]} for source ({sx},{sy})");
            }
        }

        Assert.True(wrong.Count == 0, $"{wrong.Count} pixels: {string.Join("; ", wrong.Take(8))}");
    }

    // Where a point-filtered copy samples: the pixel's centre in source pixels, a hundredth of one further on.
    private static int Picked(int pixel, int sourceSize, int size) => (int)Math.Floor(((pixel + 0.5) * sourceSize / size) + 0.01);

    // Every pixel its own colour (column and row in red and green, both in blue), alpha 0 on every other one.
    private static byte[] Pattern(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var at = ((y * width) + x) * 4;
                pixels[at] = (byte)x;
                pixels[at + 1] = (byte)y;
                pixels[at + 2] = (byte)((x * 7) + (y * 13));
                pixels[at + 3] = (byte)((x + y) % 2 == 0 ? 0 : 255);
            }
        }

        return pixels;
    }

    private static unsafe void Upload(GpuTarget target, byte[] pixels)
    {
        fixed (byte* p = pixels)
            Rlgl.UpdateTexture(target.Target.Texture.Id, 0, 0, target.Width, target.Height, PixelFormat.UncompressedR8G8B8A8, p);
    }

    // The target's pixels as GL holds them: rows from the bottom, as the pattern was uploaded.
    private static unsafe byte[] ReadBack(GpuTarget target)
    {
        var image = Raylib_cs.Raylib.LoadImageFromTexture(target.Target.Texture);
        try
        {
            Assert.Equal((target.Width, target.Height, PixelFormat.UncompressedR8G8B8A8), (image.Width, image.Height, image.Format));
            return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
