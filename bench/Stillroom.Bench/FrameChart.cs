/*
 * Builds the chart as one string of SVG, appending grid, axis labels, then a line and a legend
 * entry per series. All series share one scale: the height comes from their pooled times and the
 * width from the longest. Each series needs at least one time, or the lookups into its sorted
 * values throw.
 */
using System.Globalization;
using System.Text;

namespace Stillroom.Bench;

/// <summary>A line chart of frame times over a run, as an SVG picture (no library: a few lines and labels).</summary>
internal static class FrameChart
{
    private const int Width = 800;
    private const int Height = 320;
    private const int Left = 50;
    private const int Right = 10;
    private const int Top = 48;
    private const int Bottom = 40;

    public static string Svg(string title, IReadOnlyList<(string Name, string Colour, List<double> Milliseconds)> series)
    {
        // Sorted over all series together. With 1000 times the scale starts from index 995; 18 ms
        // there gives 18 * 1.15 = 20.7, rounded up to 25.
        var all = series.SelectMany(s => s.Milliseconds).Order().ToList();
        // The top of the scale is a little over the 99th percentile: a single long frame would flatten the rest.
        var top = NiceCeiling(all[Math.Clamp((int)(all.Count * 0.995), 0, all.Count - 1)] * 1.15);
        var frames = series.Max(s => s.Milliseconds.Count);
        var plotW = Width - Left - Right;
        var plotH = Height - Top - Bottom;
        var svg = new StringBuilder();
        svg.Append(CultureInfo.InvariantCulture, $"""<svg xmlns="http://www.w3.org/2000/svg" width="{Width}" height="{Height}" viewBox="0 0 {Width} {Height}" font-family="sans-serif" font-size="12">""").AppendLine();
        svg.Append(CultureInfo.InvariantCulture, $"""<rect width="{Width}" height="{Height}" fill="white"/>""").AppendLine();
        svg.Append(CultureInfo.InvariantCulture, $"""<text x="{Left}" y="18" font-size="14">{Escape(title)}</text>""").AppendLine();
        for (var i = 0; i <= 4; i++)
        {
            // Five grid lines from 0 up to top. SVG's Y runs downwards, so i = 0 lies at 48 + 232
            // = 280 and i = 4 at 48.
            var ms = top * i / 4;
            var y = Top + plotH - (plotH * i / 4.0);
            svg.Append(CultureInfo.InvariantCulture, $"""<line x1="{Left}" y1="{y:0.#}" x2="{Width - Right}" y2="{y:0.#}" stroke="#ddd"/>""").AppendLine();
            svg.Append(CultureInfo.InvariantCulture, $"""<text x="{Left - 6}" y="{y + 4:0.#}" text-anchor="end">{ms:0.#}</text>""").AppendLine();
        }

        svg.Append(CultureInfo.InvariantCulture, $"""<text x="12" y="{Top + (plotH / 2)}" transform="rotate(-90 12 {Top + (plotH / 2)})" text-anchor="middle">ms per frame</text>""").AppendLine();
        svg.Append(CultureInfo.InvariantCulture, $"""<text x="{Left + (plotW / 2)}" y="{Height - 8}" text-anchor="middle">timed frame (in order)</text>""").AppendLine();
        var legendX = Left + 10;
        foreach (var (name, colour, ms) in series)
        {
            // Times above top are cut to the plot's upper edge. Max(1, ...) avoids dividing by
            // zero when there is a single frame.
            var points = string.Join(' ', ms.Select((v, i) =>
                string.Create(CultureInfo.InvariantCulture, $"{Left + (plotW * i / (double)Math.Max(1, frames - 1)):0.#},{Top + plotH - (plotH * Math.Min(v, top) / top):0.#}")));
            svg.Append(CultureInfo.InvariantCulture, $"""<polyline fill="none" stroke="{colour}" stroke-width="1" points="{points}"/>""").AppendLine();
            // Sorts a copy, so the line keeps its order. For an even count this is the upper of
            // the two middle values.
            var median = ms.Order().ElementAt(ms.Count / 2);
            svg.Append(CultureInfo.InvariantCulture, $"""<rect x="{legendX}" y="30" width="12" height="3" fill="{colour}"/><text x="{legendX + 16}" y="36">{Escape(name)}: median {median:0.00} ms</text>""").AppendLine();
            legendX += 260;
        }

        svg.Append("</svg>").AppendLine();
        return svg.ToString();
    }

    private static double NiceCeiling(double v)
    {
        // The first step not below v. Even 0 gives 1, so the division by top is never by zero.
        foreach (var step in new[] { 1.0, 2, 4, 5, 8, 10, 15, 20, 25, 30, 40, 50, 60, 80, 100, 150, 200 })
        {
            if (v <= step)
                return step;
        }

        // Above 200 it goes up to the next hundred: 230 gives 300.
        return Math.Ceiling(v / 100) * 100;
    }

    /// <summary>
    /// The ampersand must go first, or the one in "&amp;lt;" would be escaped again.
    /// </summary>
    private static string Escape(string s) => s.Replace("&", "&amp;", StringComparison.Ordinal).Replace("<", "&lt;", StringComparison.Ordinal);
}
