using System.Buffers.Binary;
using Stillroom.Engine.Rendering;
using StbImageWriteSharp;

namespace Stillroom.Icons;

/// <summary>The icon containers the systems read, each holding PNG images of the icon.</summary>
public static class IconFiles
{
    /// <summary>macOS asks for a 1024 px image as the 512 pt icon of high-resolution screens.</summary>
    public const int RetinaSize = 1024;

    // Windows reads PNG entries up to 256 px; larger ones are left out.
    private static readonly int[] IcoSizes = [16, 32, 48, 128, 256];

    // The PNG-holding types of an .icns, by pixel size.
    private static readonly (string Type, int Size)[] IcnsTypes =
        [("icp4", 16), ("icp5", 32), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", RetinaSize)];

    public static byte[] Png(Texture image)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(image.Pixels, image.Width, image.Height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>An .ico: a 6-byte header, one 16-byte entry per image, then the PNGs.</summary>
    public static byte[] Ico(IReadOnlyDictionary<int, byte[]> pngBySize)
    {
        var images = IcoSizes.Select(s => (Size: s, Data: pngBySize[s])).ToArray();
        var offset = 6 + (16 * images.Length);
        var file = new byte[offset + images.Sum(i => i.Data.Length)];
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), (ushort)images.Length);
        for (var n = 0; n < images.Length; n++)
        {
            var entry = file.AsSpan(6 + (16 * n));
            entry[0] = (byte)(images[n].Size % 256); // 0 means 256
            entry[1] = (byte)(images[n].Size % 256);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1); // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits a pixel
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)images[n].Data.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            images[n].Data.CopyTo(file, offset);
            offset += images[n].Data.Length;
        }

        return file;
    }

    /// <summary>An .icns: "icns" and the file's length, then per image a type, its length with the header, and a PNG.</summary>
    public static byte[] Icns(IReadOnlyDictionary<int, byte[]> pngBySize)
    {
        var length = 8 + IcnsTypes.Sum(t => 8 + pngBySize[t.Size].Length);
        var file = new byte[length];
        "icns"u8.CopyTo(file);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(4), (uint)length);
        var offset = 8;
        foreach (var (type, size) in IcnsTypes)
        {
            var data = pngBySize[size];
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(file, offset);
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(offset + 4), (uint)(8 + data.Length));
            data.CopyTo(file, offset + 8);
            offset += 8 + data.Length;
        }

        return file;
    }
}
