/*
 * Checks the published win-x64 package by reading its bytes: the entries and checksum of the zip,
 * the header of the .exe, and its version and icon resources. The class fixture publishes the
 * package before the tests run, and they only read the result, so their order does not matter. The
 * two resource tests get their bytes through wrestool, which must be installed, and decode the
 * binary layouts here.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Text;

namespace Stillroom.Release.Tests;

/// <summary>The Windows package: a windowed .exe whose properties and icon are the game's, and one zip.</summary>
[Collection(PublishingCollection.Name)]
public sealed class WindowsReleaseTests(WindowsPackage windows) : IClassFixture<WindowsPackage>
{
    /// <summary>
    /// The PE header's value for a windowed program; a console program has 3.
    /// </summary>
    private const ushort GuiSubsystem = 2;

    /// <summary>
    /// The first four of the signature's eight bytes, enough to tell a PNG from a bitmap image.
    /// </summary>
    private static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G'];

    private string Exe => Path.Combine(windows.Package, "Stillroom.exe");

    [Fact]
    public void The_zip_holds_the_package_in_one_folder_named_for_the_release_and_its_checksum_checks()
    {
        using var zip = ZipFile.OpenRead(windows.Archive);
        var top = $"Stillroom-{Published.Version}-win-x64/";
        // Folder entries have an empty Name and are left out. Ordinal order puts the capital S
        // before the lower-case names, and the exact comparison makes an extra file fail too.
        Assert.Equal([top + "Stillroom.exe", top + "raylib.dll", top + "settings.json"], zip.Entries.Where(e => e.Name.Length > 0).Select(e => e.FullName).Order(StringComparer.Ordinal));
        windows.AssertChecksumListed();
    }

    [Fact]
    public void The_exe_is_a_windowed_program_so_no_console_opens_beside_the_game()
    {
        var file = File.ReadAllBytes(Exe);
        // Offset 0x3C holds the position of the PE signature, which varies from file to file.
        var header = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(0x3C));
        Assert.Equal("PE\0\0"u8.ToArray(), file[header..(header + 4)]);
        // The optional header follows the 4-byte signature and the 20-byte file header. With the
        // signature at 128, the subsystem is read at 128 + 24 + 68 = 220.
        const int optionalHeader = 24, subsystemInOptionalHeader = 68;
        Assert.Equal(GuiSubsystem, BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(header + optionalHeader + subsystemInOptionalHeader)));
    }

    [Fact]
    public void The_exes_properties_name_the_product_its_version_and_its_publisher()
    {
        var strings = VersionStrings(Resource("--raw", "--type=16"));
        Assert.Equal("Stillroom", strings["ProductName"]);
        Assert.Equal(Published.Version, strings["ProductVersion"]);
        Assert.StartsWith(Published.Version, strings["FileVersion"], StringComparison.Ordinal);
        Assert.Equal("Stillroom Team", strings["CompanyName"]);
        Assert.Equal("Stillroom", strings["FileDescription"]);
    }

    [Fact]
    public void The_exes_icon_holds_the_game_icon_at_every_size_windows_shows()
    {
        // Without --raw, wrestool rebuilds a whole .ico file from the icon group, so the offsets
        // below count from the start of this array.
        var ico = Resource("--type=14");
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        var count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var sizes = new List<int>();
        for (var n = 0; n < count; n++)
        {
            // A 6-byte header comes before the 16-byte entries, so entry 1 starts at 22.
            var entry = ico.AsSpan(6 + (16 * n));
            // The width is a single byte, so 256 is stored as 0.
            sizes.Add(entry[0] == 0 ? 256 : entry[0]);
            var offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[12..]);
            Assert.True(ico.AsSpan(offset).StartsWith(PngSignature), $"image {n} is not a PNG");
        }

        Assert.Equal([16, 32, 48, 128, 256], sizes.Order());
    }

    // One resource of the .exe, as wrestool (Debian's icoutils) extracts it.
    private byte[] Resource(params string[] selection)
    {
        var start = new ProcessStartInfo("wrestool") { ArgumentList = { "-x" }, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var s in selection)
            start.ArgumentList.Add(s);
        start.ArgumentList.Add(Exe);
        using var process = Process.Start(start)!;
        using var bytes = new MemoryStream();
        // Errors are read while the output is copied; otherwise a full error pipe could block
        // wrestool and this copy with it. The output is binary, so it is taken from the base
        // stream, undecoded.
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.BaseStream.CopyTo(bytes);
        process.WaitForExit();
        Assert.True(process.ExitCode == 0 && bytes.Length > 0, $"wrestool {string.Join(' ', selection)}: {errors.Result}");
        return bytes.ToArray();
    }

    /// <summary>The key/value strings of a VS_VERSIONINFO resource: nested blocks of length, value length, type, key, value, children.</summary>
    private static Dictionary<string, string> VersionStrings(byte[] resource)
    {
        var strings = new Dictionary<string, string>();
        Walk(resource, 0, resource.Length);
        return strings;

        void Walk(byte[] data, int start, int end)
        {
            while (start + 6 <= end)
            {
                var length = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(start));
                // A zero length would leave start where it is and loop for ever.
                if (length == 0)
                    break;
                var valueLength = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(start + 2));
                var isText = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(start + 4)) == 1;
                var (key, afterKey) = ReadText(data, start + 6);
                var value = Align(afterKey);
                // Text lengths count UTF-16 units and binary ones count bytes: "1.2" with its
                // terminator is 4 units, 8 bytes.
                var valueBytes = isText ? valueLength * 2 : valueLength;
                if (isText && valueLength > 0)
                    strings[key] = ReadText(data, value).Text;
                // Children fill the rest of the block after the padded value. In a leaf nothing is
                // left, so the inner call returns at once.
                Walk(data, Align(value + valueBytes), start + length);
                start = Align(start + length);
            }
        }

        // Rounds up to a multiple of four, as blocks and values are padded: 13 becomes 16, and 16
        // stays.
        static int Align(int offset) => (offset + 3) & ~3;

        static (string Text, int End) ReadText(byte[] data, int offset)
        {
            var end = offset;
            while (end + 1 < data.Length && (data[end] | data[end + 1]) != 0)
                end += 2;
            // The end returned lies past the two-byte terminator, where the padding before the
            // value begins.
            return (Encoding.Unicode.GetString(data, offset, end - offset), end + 2);
        }
    }
}
