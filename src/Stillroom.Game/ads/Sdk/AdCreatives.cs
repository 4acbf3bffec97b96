using Stillroom.Engine.Rendering;

namespace Stillroom.Game.Ads.Sdk;

/// <summary>One made-up advertisement of the game's own: a small picture and its lines.</summary>
public sealed record AdCreative(Texture Picture, string Headline, string Tagline, Color Accent);

/// <summary>
/// The in-game network's advertisements: low-resolution pictures drawn in code, for products that exist only in
/// this game. Made once, on first use; every one is shown with a plain "AD" mark.
/// </summary>
public static class AdCreatives
{
    private static readonly (string Headline, string Tagline, Color Top, Color Bottom, Color Accent)[] Products =
    [
        ("NIGHT OWL COFFEE", "STAY UP. STAY SHARP.", new(0.10f, 0.06f, 0.03f), new(0.45f, 0.25f, 0.10f), new(1.00f, 0.80f, 0.35f)),
        ("HUSH SLEEP TEA", "FOR NIGHTS THAT DO NOT END", new(0.05f, 0.08f, 0.20f), new(0.25f, 0.35f, 0.55f), new(0.80f, 0.90f, 1.00f)),
        ("BOLT & BAR LOCKS", "IS YOUR DOOR REALLY SHUT?", new(0.15f, 0.02f, 0.02f), new(0.40f, 0.10f, 0.08f), new(1.00f, 0.35f, 0.25f)),
    ];

    private static readonly Lazy<AdCreative[]> FullScreenSet = new(() => Make(160, 90, withShape: true));
    private static readonly Lazy<AdCreative[]> BannerSet = new(() => Make(128, 20, withShape: false));
    private static readonly Lazy<AdCreative[]> MRecSet = new(() => Make(120, 100, withShape: true));

    public static IReadOnlyList<AdCreative> FullScreen => FullScreenSet.Value;

    public static IReadOnlyList<AdCreative> Banner => BannerSet.Value;

    public static IReadOnlyList<AdCreative> MRec => MRecSet.Value;

    private static AdCreative[] Make(int width, int height, bool withShape)
    {
        var result = new AdCreative[Products.Length];
        for (var p = 0; p < Products.Length; p++)
        {
            var (headline, tagline, top, bottom, accent) = Products[p];
            var texture = new Texture(width, height, Paint(width, height, p, top, bottom, accent, withShape))
            {
                Name = $"ad creative {p} {width}x{height}",
                Filter = FilterMode.Point,
            };
            result[p] = new AdCreative(texture, headline, tagline, accent);
        }

        return result;
    }

    /// <summary>A vertical gradient, a round shape for the product (not on banners, whose line needs the room), a band of stripes and a one-pixel frame.</summary>
    private static byte[] Paint(int width, int height, int variant, Color top, Color bottom, Color accent, bool withShape)
    {
        var pixels = new byte[width * height * 4];
        var cx = width * (0.25f + (0.25f * variant));
        var cy = height * 0.45f;
        var radius = Math.Min(width, height) * 0.28f;
        for (var y = 0; y < height; y++)
        {
            var row = Color.Lerp(top, bottom, height <= 1 ? 0 : y / (float)(height - 1));
            for (var x = 0; x < width; x++)
            {
                var c = row;
                var dx = x - cx;
                var dy = y - cy;
                if (withShape && (dx * dx) + (dy * dy) <= radius * radius)
                    c = Color.Lerp(accent, Color.White, 0.25f * ((x + y) & 1));
                else if (y > height * 0.8f && ((x / 4) + variant) % 2 == 0)
                    c = Color.Lerp(row, accent, 0.5f);
                if (x == 0 || y == 0 || x == width - 1 || y == height - 1)
                    c = accent;
                var i = ((y * width) + x) * 4;
                pixels[i] = ToByte(c.R);
                pixels[i + 1] = ToByte(c.G);
                pixels[i + 2] = ToByte(c.B);
                pixels[i + 3] = 255;
            }
        }

        return pixels;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
