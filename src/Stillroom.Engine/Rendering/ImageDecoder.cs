using System.Buffers.Binary;
using StbImageSharp;

namespace Stillroom.Engine.Rendering;

/// <summary>
/// Turns PNG or JPEG bytes from an untrusted source into a texture. Never throws: a failure comes back as a
/// reason. The header's size is checked before any pixel is decoded, so a tiny file that claims a huge image
/// cannot exhaust memory, and a picture with a side longer than the device's largest texture is scaled down.
/// </summary>
public static class ImageDecoder
{
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Decodes into a new RGBA texture of the image's size.</summary>
    /// <param name="maxPixels">Largest width × height accepted.</param>
    public static bool TryDecode(byte[] bytes, long maxPixels, out Texture? texture, out string error) =>
        TryDecode(bytes, maxPixels, int.MaxValue, out texture, out error);

    /// <summary>Decodes into a new RGBA texture, scaled down (keeping its shape) so neither side exceeds <paramref name="maxSide"/>.</summary>
    /// <param name="maxPixels">Largest width × height of the file's image accepted.</param>
    public static bool TryDecode(byte[] bytes, long maxPixels, int maxSide, out Texture? texture, out string error)
    {
        texture = null;
        var isPng = bytes.AsSpan().StartsWith(PngSignature);
        var isJpeg = bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF;
        if (!isPng && !isJpeg)
        {
            error = "not a PNG or JPEG image";
            return false;
        }

        // The decoder tolerates damaged PNG data and would show garbage; the checksums catch it first.
        long width, height;
        if (isPng)
        {
            if (!CheckPngChunks(bytes, out error))
                return false;
            width = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(16));
            height = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(20));
        }
        else if (!CheckJpegSegments(bytes, out error))
        {
            return false;
        }
        else if (!ReadHeader(bytes, out width, out height))
        {
            error = "unreadable header";
            return false;
        }

        if (width <= 0 || height <= 0)
        {
            error = "unreadable header";
            return false;
        }

        if (width * height > maxPixels)
        {
            error = $"{width}x{height} pixels is over the limit of {maxPixels}";
            return false;
        }

        // Refused before decoding: scaled to fit, one side would be less than a pixel (a 16777216 x 1 strip).
        var (fitWidth, fitHeight) = FitWithin(width, height, Math.Max(1, maxSide));
        if (fitWidth < 1 || fitHeight < 1)
        {
            error = $"{width}x{height} pixels cannot be shown: scaled to the largest texture side of {maxSide} it is under a pixel across";
            return false;
        }

        try
        {
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (image is null || image.Width != width || image.Height != height ||
                image.Data is null || image.Data.Length != (long)image.Width * image.Height * 4)
            {
                error = "the image does not decode";
                return false;
            }

            texture = fitWidth == width && fitHeight == height
                ? new Texture(image.Width, image.Height, image.Data)
                : new Texture((int)fitWidth, (int)fitHeight, Shrink(image.Data, image.Width, image.Height, (int)fitWidth, (int)fitHeight));
            error = "";
            return true;
        }
        catch (Exception e)
        {
            error = $"the image does not decode ({e.Message})";
            return false;
        }
    }

    /// <summary>The size that keeps the shape and fits both sides within <paramref name="maxSide"/> (a side may round to 0).</summary>
    private static (long Width, long Height) FitWithin(long width, long height, int maxSide)
    {
        if (width <= maxSide && height <= maxSide)
            return (width, height);
        var scale = (double)maxSide / Math.Max(width, height);
        return (Math.Min(maxSide, (long)Math.Round(width * scale)), Math.Min(maxSide, (long)Math.Round(height * scale)));
    }

    /// <summary>Each new pixel is the average of the source pixels it covers (a box filter), so no detail aliases away.</summary>
    private static byte[] Shrink(byte[] rgba, int width, int height, int newWidth, int newHeight)
    {
        var result = new byte[newWidth * newHeight * 4];
        var sums = new long[newWidth * 4];
        var counts = new int[newWidth];
        var row = 0;
        for (var y = 0; y < newHeight; y++)
        {
            Array.Clear(sums);
            Array.Clear(counts);
            var rowEnd = (int)((long)(y + 1) * height / newHeight);
            for (; row < rowEnd; row++)
            {
                for (var x = 0; x < width; x++)
                {
                    var nx = (int)((long)x * newWidth / width);
                    var i = ((row * width) + x) * 4;
                    sums[nx * 4] += rgba[i];
                    sums[(nx * 4) + 1] += rgba[i + 1];
                    sums[(nx * 4) + 2] += rgba[i + 2];
                    sums[(nx * 4) + 3] += rgba[i + 3];
                    counts[nx]++;
                }
            }

            for (var nx = 0; nx < newWidth; nx++)
            {
                var n = Math.Max(1, counts[nx]);
                for (var c = 0; c < 4; c++)
                    result[(((y * newWidth) + nx) * 4) + c] = (byte)((sums[(nx * 4) + c] + (n / 2)) / n);
            }
        }

        return result;
    }

    /// <summary>
    /// Walks the JPEG's segments to its end marker: the decoder fills a cut-off file with grey and says nothing,
    /// so a file that ends before its end-of-image marker is refused here.
    /// </summary>
    private static bool CheckJpegSegments(byte[] bytes, out string error)
    {
        var i = 2; // past the start-of-image marker
        while (true)
        {
            var start = i;
            while (i < bytes.Length && bytes[i] == 0xFF)
                i++; // a marker's 0xFF, and any fill bytes before it
            if (i >= bytes.Length)
                break;
            if (i == start)
            {
                error = "corrupt JPEG (data where a marker should be)";
                return false;
            }

            var marker = bytes[i++];
            if (marker == 0xD9)
            {
                error = "";
                return true;
            }

            if (marker is 0x01 or (>= 0xD0 and <= 0xD7))
                continue; // markers without a length
            if (bytes.Length - i < 2)
                break;
            var length = (bytes[i] << 8) | bytes[i + 1];
            if (length < 2 || length > bytes.Length - i)
                break;
            i += length;
            if (marker != 0xDA)
                continue;

            // After a start-of-scan header comes the coded data, up to the next marker that is not a restart
            // marker (a coded 0xFF is followed by 0x00).
            while (i < bytes.Length - 1 && !(bytes[i] == 0xFF && bytes[i + 1] != 0x00 && bytes[i + 1] is not (>= 0xD0 and <= 0xD7)))
                i++;
            if (i >= bytes.Length - 1)
                break;
        }

        error = "truncated JPEG (no end-of-image marker)";
        return false;
    }

    private static bool ReadHeader(byte[] bytes, out long width, out long height)
    {
        width = height = 0;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            if (ImageInfo.FromStream(stream) is not { } info)
                return false;
            (width, height) = (info.Width, info.Height);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>Walks the chunks: each must fit in the file and match its checksum; IHDR first, IEND last.</summary>
    private static bool CheckPngChunks(byte[] bytes, out string error)
    {
        var offset = PngSignature.Length;
        var first = true;
        while (true)
        {
            if (bytes.Length - offset < 12)
            {
                error = "truncated PNG (no end chunk)";
                return false;
            }

            var length = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(offset));
            if (length > int.MaxValue || length > (uint)(bytes.Length - offset - 12))
            {
                error = "truncated PNG (a chunk runs past the end of the file)";
                return false;
            }

            var typeAndData = bytes.AsSpan(offset + 4, 4 + (int)length);
            var stored = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(offset + 8 + (int)length));
            if (System.IO.Hashing.Crc32.HashToUInt32(typeAndData) != stored)
            {
                error = "corrupt PNG (a chunk's checksum does not match)";
                return false;
            }

            var type = typeAndData[..4];
            if (first && (!type.SequenceEqual("IHDR"u8) || length != 13))
            {
                error = "corrupt PNG (no header chunk)";
                return false;
            }

            first = false;
            offset += 12 + (int)length;
            if (type.SequenceEqual("IEND"u8))
            {
                error = "";
                return true;
            }
        }
    }
}
