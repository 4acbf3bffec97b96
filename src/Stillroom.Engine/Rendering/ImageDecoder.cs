using System.Buffers.Binary;
using StbImageSharp;

namespace Stillroom.Engine.Rendering;

/// <summary>
/// Turns PNG or JPEG bytes from an untrusted source into a texture. Never throws: a failure comes back as a
/// reason. The header's size is checked before any pixel is decoded, so a tiny file that claims a huge image
/// cannot exhaust memory.
/// </summary>
public static class ImageDecoder
{
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>Decodes into a new RGBA texture of the image's size.</summary>
    /// <param name="maxPixels">Largest width × height accepted.</param>
    public static bool TryDecode(byte[] bytes, long maxPixels, out Texture? texture, out string error)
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

        try
        {
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (image is null || image.Width != width || image.Height != height ||
                image.Data is null || image.Data.Length != (long)image.Width * image.Height * 4)
            {
                error = "the image does not decode";
                return false;
            }

            texture = new Texture(image.Width, image.Height, image.Data);
            error = "";
            return true;
        }
        catch (Exception e)
        {
            error = $"the image does not decode ({e.Message})";
            return false;
        }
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
            if (Crc32(typeAndData) != stored)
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

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }

        return table;
    }
}
