/*
 * Runs files through ImageDecoder.TryDecode and checks what comes out: size, row order and colours
 * on success, or a null texture and a telling error on refusal. JPEGs come from the pictures
 * folder beside the test binaries and are cut or padded in memory, while PNGs are built by the Png
 * helper. Each refusal is pinned by its message, so a file turned away for another reason fails
 * the test.
 */
using Stillroom.Engine.Rendering;

namespace Stillroom.Game.Tests;

/// <summary>Pictures from the player's folders: cut-off files refused, big ones scaled to what the GPU takes.</summary>
public class PictureDecodeTests
{
    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "pictures", name));

    /// <summary>
    /// Pixels are four bytes each, stored row by row from the top. In a 16-wide texture (8, 1)
    /// starts at byte (1 * 16 + 8) * 4 = 96. The alpha byte is not returned.
    /// </summary>
    private static (byte R, byte G, byte B) At(Texture t, int x, int y)
    {
        var i = ((y * t.Width) + x) * 4;
        return (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2]);
    }

    [Theory]
    [InlineData("top-red.jpg")]
    [InlineData("top-red-progressive.jpg")]
    public void A_whole_jpeg_decodes_top_row_first(string name)
    {
        Assert.True(ImageDecoder.TryDecode(Fixture(name), 1 << 20, out var t, out var error), error);
        Assert.Equal((16, 12), (t!.Width, t.Height));
        var (r, _, b) = At(t, 8, 1);
        // JPEG is lossy, so the colours are held to bounds rather than exact values.
        Assert.True(r > 200 && b < 60, $"the top reads ({r}, {b}), not red");
        (r, _, b) = At(t, 8, 10);
        Assert.True(b > 200 && r < 60, $"the bottom reads ({r}, {b}), not blue");
    }

    public static TheoryData<string, string> CutJpegs => new()
    {
        { "top-red.jpg", "half" },
        { "top-red.jpg", "all but the end marker" },
        { "top-red.jpg", "the headers only" },
        { "top-red-progressive.jpg", "half" },
        { "top-red-progressive.jpg", "all but the end marker" },
        { "top-red-progressive.jpg", "the headers only" },
    };

    [Theory]
    [MemberData(nameof(CutJpegs))]
    public void A_cut_off_jpeg_is_refused_like_a_cut_off_png(string name, string kept)
    {
        var whole = Fixture(name);
        // The end marker is the last two bytes, so dropping them leaves the picture data whole and
        // only the ending missing. The last arm keeps the scan marker and six bytes after it,
        // which is too short to reach any picture data.
        var length = kept switch
        {
            "half" => whole.Length / 2,
            "all but the end marker" => whole.Length - 2,
            _ => StartOfFirstScan(whole) + 8,
        };

        Assert.False(ImageDecoder.TryDecode(whole[..length], 1 << 20, out var t, out var error));
        Assert.Null(t);
        Assert.Contains("truncated JPEG", error);
    }

    [Fact]
    public void Bytes_after_a_jpeg_s_end_marker_are_harmless()
    {
        byte[] padded = [.. Fixture("top-red.jpg"), 0, 0, 0x12, 0x34];
        Assert.True(ImageDecoder.TryDecode(padded, 1 << 20, out _, out var error), error);
    }

    /// <summary>
    /// Both sides shrink by the same factor: 2000 x 100 under a limit of 500 is scaled by 500 /
    /// 2000, so 100 becomes 25.
    /// </summary>
    [Theory]
    [InlineData(2000, 100, 500, 500, 25)] // wide: the long side comes down to the limit, the shape stays
    [InlineData(100, 2000, 500, 25, 500)]
    [InlineData(500, 40, 500, 500, 40)] // exactly at the limit: untouched
    [InlineData(640, 480, 16384, 640, 480)]
    public void A_side_over_the_largest_texture_is_scaled_down_keeping_the_picture(int width, int height, int maxSide, int newWidth, int newHeight)
    {
        // Left half red, right half blue, a green band along the top tenth.
        var png = Png.Encode(width, height, (x, y) => y < height / 10 ? ((byte)0, (byte)255, (byte)0) : x < width / 2 ? ((byte)255, (byte)0, (byte)0) : ((byte)0, (byte)0, (byte)255));
        Assert.True(ImageDecoder.TryDecode(png, (long)width * height, maxSide, out var t, out var error), error);
        Assert.Equal((newWidth, newHeight), (t!.Width, t.Height));
        // The three samples sit well away from the colour borders, so averaging neighbours while
        // scaling cannot tint them and exact equality holds. At 2000 x 100 the green band is 10
        // rows, and output row 0 covers source rows 0 to 3.
        Assert.Equal(((byte)0, (byte)255, (byte)0), At(t, newWidth / 2, 0));
        Assert.Equal(((byte)255, (byte)0, (byte)0), At(t, newWidth / 4, newHeight - 1));
        Assert.Equal(((byte)0, (byte)0, (byte)255), At(t, (newWidth * 3) / 4, newHeight - 1));
    }

    [Fact]
    public void A_strip_too_thin_to_show_is_refused_from_its_header_without_decoding()
    {
        // The pixel limit equals the claimed 16,777,216 pixels, so the count is not what refuses
        // it. Fitting the width into 16384 divides by 1024, leaving a height of 1/1024 pixel.
        var strip = Png.ClaimingSize(16_777_216, 1);
        // The counter covers the current thread alone, so tests running in parallel do not disturb
        // it. Decoded at four bytes a pixel the strip would take 64 MiB, far over the 1 MiB
        // allowed below.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(ImageDecoder.TryDecode(strip, 16_777_216, 16384, out var t, out var error));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Null(t);
        Assert.Contains("under a pixel", error);
        Assert.True(allocated < 1 << 20, $"{allocated} bytes allocated: the pixels were decoded");
    }

    [Theory]
    [InlineData(29)] // the header chunk's checksum (8 signature + 4 length + 4 type + 13 data)
    [InlineData(20)] // a byte of the header's data: the stored checksum no longer matches it
    public void A_png_whose_chunk_does_not_match_its_checksum_is_refused(int flipped)
    {
        // The untouched file must decode first, so the refusal below is owed to the flipped bit
        // alone. Byte 20 is the top byte of the height and turns 4 into 16,777,220, yet the error
        // must still name the checksum and not the size.
        var png = Png.Solid(4, 4, 128);
        Assert.True(ImageDecoder.TryDecode(png, 1 << 20, out _, out var error), error);
        png[flipped] ^= 0x01;

        Assert.False(ImageDecoder.TryDecode(png, 1 << 20, out var t, out error));
        Assert.Null(t);
        Assert.Contains("checksum does not match", error);
    }

    /// <summary>
    /// Finds the first FF DA pair, the marker that opens a scan. It throws when there is none, so
    /// an unsuitable picture fails loudly instead of yielding a meaningless cut.
    /// </summary>
    private static int StartOfFirstScan(byte[] jpeg)
    {
        for (var i = 0; i < jpeg.Length - 1; i++)
        {
            if (jpeg[i] == 0xFF && jpeg[i + 1] == 0xDA)
                return i;
        }

        throw new InvalidOperationException("no scan");
    }
}
