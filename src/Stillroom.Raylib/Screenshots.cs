using System.Globalization;
using Raylib_cs;
using Stillroom.Engine.Diagnostics;
using Stillroom.Engine.Platform;
using RaylibApi = Raylib_cs.Raylib;

namespace Stillroom.Raylib;

/// <summary>
/// Pictures of the window: one asked for (a path, or F12's fresh dated name in the player's screenshot folder) is
/// taken once the frame is drawn, before it is shown, and always saved as PNG.
/// </summary>
internal sealed class Screenshots(DesktopOptions options, Log log, IPlatformServices platform)
{
    private string? pending;

    /// <summary>Screenshots that could not be saved (each has its error line in the log).</summary>
    public int Failed { get; private set; }

    /// <summary>Saves this frame at <paramref name="path"/> once it is drawn.</summary>
    public void Request(string path) => pending = path;

    /// <summary>Saves this frame under a fresh dated name in the player's screenshot folder (F12).</summary>
    public void RequestNext() => pending = NextPath();

    /// <summary>The frame is drawn: saves it if a picture was asked for (the window's real size, in pixels).</summary>
    public void TakeIfRequested(int width, int height)
    {
        if (pending is { } path)
        {
            // What the batch still holds (the screen canvases' last quads, the F3 counters) belongs in the picture.
            Rlgl.DrawRenderBatchActive();
            Save(path, width, height);
        }
        pending = null;
    }

    // Always PNG, whatever the path's extension says. The window's size comes from the caller: raylib's own
    // copy of the screen takes raylib's idea of it, which can be stale (see WindowArea).
    private unsafe void Save(string path, int width, int height)
    {
        var image = new Image
        {
            Data = Rlgl.ReadScreenPixels(width, height),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        // The window is opaque whatever alpha the drawing left behind: the picture should be too.
        RaylibApi.ImageFormat(&image, PixelFormat.UncompressedR8G8B8);
        byte[]? png = null;
        var fileType = ".png\0"u8;
        fixed (byte* type = fileType)
        {
            var size = 0;
            var data = RaylibApi.ExportImageToMemory(image, (sbyte*)type, &size);
            if (data is not null)
            {
                png = new ReadOnlySpan<byte>(data, size).ToArray();
                RaylibApi.MemFree(data);
            }
        }

        RaylibApi.UnloadImage(image);
        if (png is null)
        {
            log.Error($"Cannot save the screenshot '{path}': the picture could not be encoded.");
            Failed++;
            return;
        }

        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            File.WriteAllBytes(path, png);
            log.Info($"Screenshot saved: {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Cannot save the screenshot '{path}': {e.Message}");
            Failed++;
        }
    }

    // A fresh name per picture: never overwrite one the player already has. Null when there is no folder of the
    // player's to put it in (no home folder): a relative folder would write wherever the game was started from.
    private string? NextPath()
    {
        if (!Path.IsPathRooted(options.ScreenshotFolder))
        {
            log.Error("Cannot save the screenshot: there is no pictures or home folder to save it in.");
            return null;
        }

        // Named by the local time it was taken, as players expect.
        var stamp = platform.LocalNow.ToString("yyyy-MM-dd HH-mm-ss", CultureInfo.InvariantCulture);
        var path = Path.Combine(options.ScreenshotFolder, $"{options.Title} {stamp}.png");
        for (var n = 2; File.Exists(path); n++)
            path = Path.Combine(options.ScreenshotFolder, $"{options.Title} {stamp} ({n}).png");
        return path;
    }
}
