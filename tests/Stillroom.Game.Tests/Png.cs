/*
 * Builds PNG files in memory, so tests need no picture files and can choose size and colours
 * freely. Encode and ClaimingSize each compress their data and pass it with a Header to Assemble,
 * which writes the signature and three chunks through Chunk. Checksums are always computed from
 * the bytes written, so a test wanting a bad one alters the result afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Stillroom.Game.Tests;

/// <summary>Writes small PNG files for the tests, and broken ones on purpose.</summary>
internal static class Png
{
    /// <summary>
    /// Asks the callback for each pixel, row by row from the top, and stores it fully opaque. Each
    /// row starts with a filter byte, 0 for unfiltered, so 4 x 4 pixels give 4 * (1 + 16) = 68
    /// bytes before compression.
    /// </summary>
    public static byte[] Encode(int width, int height, Func<int, int, (byte R, byte G, byte B)> pixel)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            raw.WriteByte(0);
            for (var x = 0; x < width; x++)
            {
                var (r, g, b) = pixel(x, y);
                raw.WriteByte(r);
                raw.WriteByte(g);
                raw.WriteByte(b);
                raw.WriteByte(255);
            }
        }

        var packed = new MemoryStream();
        // The stream must be disposed before packed is read, since closing it writes the end of
        // the compressed data.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(raw.ToArray());
        return Assemble(Header(width, height), packed.ToArray());
    }

    public static byte[] Solid(int width, int height, byte shade) => Encode(width, height, (_, _) => (shade, shade, shade));

    /// <summary>A well-formed file whose header claims a size of its own choosing; the pixel data is tiny.</summary>
    public static byte[] ClaimingSize(int width, int height)
    {
        var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(new byte[64]);
        return Assemble(Header(width, height), packed.ToArray());
    }

    private static byte[] Header(int width, int height)
    {
        // The last three bytes stay 0: standard compression, standard filtering, no interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bits per channel
        ihdr[9] = 6; // RGBA
        return ihdr;
    }

    private static byte[] Assemble(byte[] ihdr, byte[] idat)
    {
        var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(file, "IHDR", ihdr);
        Chunk(file, "IDAT", idat);
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void Chunk(Stream file, string type, byte[] data)
    {
        // The length counts the data alone, but the checksum covers type and data: 13 against 17
        // bytes for the header chunk. Both numbers are big-endian.
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        file.Write(length);
        var typeAndData = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        file.Write(typeAndData);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, System.IO.Hashing.Crc32.HashToUInt32(typeAndData));
        file.Write(crc);
    }
}
