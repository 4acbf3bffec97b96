/*
 * Checks the macOS package by reading its files byte by byte, without starting the program. The
 * MacPackage fixture supplies the bundle and its archive for the whole class. ReadPlist turns
 * Info.plist into a dictionary, and the tests follow the names in it to the program and icon. The
 * icon container and the program's header are parsed here by hand, each as a chain of records that
 * carry their own length.
 */
using System.Buffers.Binary;
using System.Formats.Tar;
using System.IO.Compression;
using System.Xml;
using System.Xml.Linq;
using StbImageSharp;

namespace Stillroom.Release.Tests;

/// <summary>The macOS package: Stillroom.app, laid out and described as macOS reads a bundle, in one archive.</summary>
[Collection(PublishingCollection.Name)]
public sealed class MacReleaseTests(MacPackage mac) : IClassFixture<MacPackage>
{
    private string Contents => Path.Combine(mac.Package, "Stillroom.app", "Contents");

    [Fact]
    public void The_info_plist_names_the_bundle_its_version_the_oldest_macOS_and_high_resolution()
    {
        var plist = ReadPlist(Path.Combine(Contents, "Info.plist"));
        Assert.Equal("APPL", plist["CFBundlePackageType"]);
        // The identifier needs at least three parts joined by dots: "a.b.c" passes and "a.b" does
        // not.
        Assert.Matches(@"^[a-z0-9-]+(\.[A-Za-z0-9-]+){2,}$", (string)plist["CFBundleIdentifier"]);
        Assert.Equal("Stillroom", plist["CFBundleName"]);
        Assert.Equal(Published.Version, plist["CFBundleShortVersionString"]);
        Assert.Equal(Published.Version, plist["CFBundleVersion"]);
        Assert.Equal("11.0", plist["LSMinimumSystemVersion"]); // the first macOS on Apple silicon
        Assert.Equal(true, plist["NSHighResolutionCapable"]);
    }

    [Fact]
    public void The_program_the_plist_names_is_in_MacOS_with_raylib_and_the_icon_and_settings_are_in_Resources()
    {
        var plist = ReadPlist(Path.Combine(Contents, "Info.plist"));
        // The path is built from the plist's own value, so a renamed program fails here unless the
        // plist names it too.
        var program = Path.Combine(Contents, "MacOS", (string)plist["CFBundleExecutable"]);
        Assert.True(File.Exists(program), $"{program} is missing");
        Assert.True(File.GetUnixFileMode(program).HasFlag(UnixFileMode.UserExecute), "the program is not executable");
        AssertSignedArm64Program(File.ReadAllBytes(program));
        // Ordinal order puts capitals before small letters, so "Stillroom" comes ahead of
        // "libraylib.dylib".
        Assert.Equal(["Stillroom", "libraylib.dylib"], Names(Path.Combine(Contents, "MacOS")));
        Assert.Equal(["settings.json", "stillroom.icns"], Names(Path.Combine(Contents, "Resources")));
        Assert.Equal("stillroom.icns", plist["CFBundleIconFile"]);
        Assert.Equal(["Stillroom.app"], Directory.GetFileSystemEntries(mac.Package).Select(Path.GetFileName));
    }

    [Fact]
    public void The_icns_holds_PNGs_from_16_to_1024_px_under_their_types()
    {
        var icns = File.ReadAllBytes(Path.Combine(Contents, "Resources", "stillroom.icns"));
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        // The length in the header counts the whole file, the eight header bytes included.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var found = new Dictionary<string, int>();
        for (var offset = 8; offset < icns.Length;)
        {
            var type = System.Text.Encoding.ASCII.GetString(icns, offset, 4);
            // A record's length includes its own eight bytes of type and length: a length of 108
            // means 100 bytes of PNG, and the next record starts 108 further on. A length below 8
            // makes the slice throw, so the loop cannot stand still.
            var length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(offset + 4));
            var image = ImageResult.FromMemory(icns[(offset + 8)..(offset + length)], ColorComponents.RedGreenBlueAlpha);
            Assert.Equal(image.Width, image.Height);
            found[type] = image.Width;
            offset += length;
        }

        // The whole dictionary is compared, so a missing type, an extra one or a picture of the
        // wrong size under a type fails, while the order of the records does not matter.
        Assert.Equal(new Dictionary<string, int> { ["icp4"] = 16, ["icp5"] = 32, ["ic07"] = 128, ["ic08"] = 256, ["ic09"] = 512, ["ic10"] = 1024 }, found);
    }

    [Fact]
    public void The_archive_holds_the_bundle_with_its_program_executable_and_its_checksum_checks()
    {
        using var file = File.OpenRead(mac.Archive);
        using var tar = new TarReader(new GZipStream(file, CompressionMode.Decompress));
        var modes = new Dictionary<string, UnixFileMode>();
        while (tar.GetNextEntry() is { } entry)
            modes[entry.Name] = entry.Mode;
        var app = $"Stillroom-{Published.Version}-osx-arm64/Stillroom.app/Contents/";
        // Both bits must be set. Looking up a name the archive lacks throws, so this also proves
        // that the program is in it.
        Assert.True(modes[app + "MacOS/Stillroom"].HasFlag(UnixFileMode.UserExecute | UnixFileMode.OtherExecute));
        Assert.Contains(app + "Info.plist", modes.Keys);
        Assert.Contains(app + "Resources/settings.json", modes.Keys);
        mac.AssertChecksumListed();
    }

    /// <summary>A 64-bit Mach-O for Apple silicon with a code signature: macOS there runs no unsigned code at all.</summary>
    private static void AssertSignedArm64Program(byte[] file)
    {
        const uint machO64 = 0xFEEDFACF, arm64 = 0x0100000C, codeSignature = 0x1D;
        Assert.Equal(machO64, BinaryPrimitives.ReadUInt32LittleEndian(file));
        Assert.Equal(arm64, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(4)));
        var commands = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(16));
        var kinds = new List<uint>();
        // The header of a 64-bit Mach-O is 32 bytes long, with the number of load commands at byte
        // 16 and the commands right behind it.
        for (int n = 0, at = 32; n < commands; n++)
        {
            kinds.Add(BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at)));
            // The second field of a command is its full size, the first eight bytes included, so
            // adding it leads to the next command.
            at += (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 4));
        }

        Assert.Contains(codeSignature, kinds);
    }

    private static string[] Names(string folder) => [.. Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];

    /// <summary>The top dictionary of an XML property list: strings as strings, true/false as booleans.</summary>
    private static Dictionary<string, object> ReadPlist(string path)
    {
        // Property lists usually carry a DOCTYPE, which the reader's default setting rejects with
        // an exception; Ignore skips it.
        using var reader = XmlReader.Create(path, new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore });
        var dict = XDocument.Load(reader).Root!.Element("dict")!.Elements().ToArray();
        var values = new Dictionary<string, object>();
        // Keys and values are siblings that take turns, so each step takes a pair: the key at i,
        // its value at i + 1.
        for (var i = 0; i + 1 < dict.Length; i += 2)
        {
            Assert.Equal("key", dict[i].Name.LocalName);
            // A true or false is an empty element, so its name is the value. Any other kind, such
            // as an array or integer, throws instead of being passed over.
            values[dict[i].Value] = dict[i + 1].Name.LocalName switch
            {
                "string" => dict[i + 1].Value,
                "true" => true,
                "false" => false,
                var other => throw new InvalidDataException($"{dict[i].Value}: unexpected <{other}>"),
            };
        }

        return values;
    }
}
