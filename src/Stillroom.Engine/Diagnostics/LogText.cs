using System.Text;

namespace Stillroom.Engine.Diagnostics;

/// <summary>
/// Makes outside text (a file's name, a setting's value) safe for a one-line record: control characters and
/// line separators are written as escapes, so a name with a newline cannot split or forge a log line.
/// </summary>
public static class LogText
{
    public static string Escape(string text)
    {
        var first = FirstUnsafe(text);
        if (first < 0)
            return text; // the usual case: no copy
        var escaped = new StringBuilder(text.Length + 8).Append(text, 0, first);
        for (var i = first; i < text.Length; i++)
        {
            var c = text[i];
            if (!IsUnsafe(c))
                escaped.Append(c);
            else if (c == '\n')
                escaped.Append("\\n");
            else if (c == '\r')
                escaped.Append("\\r");
            else if (c == '\t')
                escaped.Append("\\t");
            else
                escaped.Append("\\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
        }

        return escaped.ToString();
    }

    private static int FirstUnsafe(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (IsUnsafe(text[i]))
                return i;
        }

        return -1;
    }

    private static bool IsUnsafe(char c) => char.IsControl(c) || c is '\u2028' or '\u2029' or '\u0085';
}
