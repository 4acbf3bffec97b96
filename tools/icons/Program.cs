/*
 * Paints the icon at each size into one dictionary of PNGs, from which the loose files and both
 * containers are then written.
 */
using Stillroom.Game.Content;
using Stillroom.Icons;

// tools/icons OUTPUT-FOLDER: the icon's PNGs at every shipped size, stillroom.ico (Windows) and stillroom.icns (macOS).
if (args.Length != 1 || string.IsNullOrWhiteSpace(args[0]))
{
    Console.Error.WriteLine("usage: Stillroom.Icons OUTPUT-FOLDER");
    return 2;
}

var folder = Directory.CreateDirectory(args[0]).FullName;
var png = new Dictionary<int, byte[]>();
// Icns also looks up RetinaSize, so it is painted here along with the shipped sizes.
foreach (var size in GameIcon.ShippedSizes.Append(IconFiles.RetinaSize))
    png[size] = IconFiles.Png(GameIcon.Paint(size));
foreach (var size in GameIcon.ShippedSizes)
    File.WriteAllBytes(Path.Combine(folder, $"stillroom-{size}.png"), png[size]);
// Ico and Icns index the dictionary directly: dropping 48, say, from ShippedSizes makes Ico throw
// KeyNotFoundException after the loose PNGs are written.
File.WriteAllBytes(Path.Combine(folder, "stillroom.ico"), IconFiles.Ico(png));
File.WriteAllBytes(Path.Combine(folder, "stillroom.icns"), IconFiles.Icns(png));
Console.WriteLine($"Icons written to {folder}");
return 0;
