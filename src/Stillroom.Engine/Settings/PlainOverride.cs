using System.Buffers.Text;
using System.Text;

namespace Stillroom.Engine.Settings;

/// <summary>
/// Reads a --set value for a setting of a plain type (true or false, a whole number, a number, text) as the JSON path
/// reads it, without the JSON code, whose first use costs a start tens of milliseconds on its way to the window. The
/// rules are the JSON path's: the value is taken as a JSON value when it is one and as text otherwise, and numbers
/// are also read from text. Numbers go through the same parser as the JSON reader (culture-free, the whole text
/// or nothing). What it cannot settle alone (lists, objects, escapes, a value that is no finite number) it leaves to
/// that path, so a value reads the same either way.
/// </summary>
internal static class PlainOverride
{
    public enum Outcome
    {
        /// <summary>The value is read; its range and form are still to be checked.</summary>
        Read,

        /// <summary>The value is JSON's null.</summary>
        Null,

        /// <summary>The value cannot be one of the setting's type.</summary>
        WrongType,

        /// <summary>Not a case this reader settles: the JSON path reads it.</summary>
        LeftToJson,
    }

    // What the text is as JSON would take it.
    private enum Kind
    {
        True,
        False,
        Null,
        Number,
        Text,
        Unsettled,
    }

    /// <param name="type">The setting's type.</param>
    /// <param name="text">The value as given, trimmed.</param>
    /// <param name="value">The value read, for <see cref="Outcome.Read"/>.</param>
    public static Outcome Read(Type type, string text, out object? value)
    {
        value = null;
        if (!IsPlain(type))
            return Outcome.LeftToJson;
        var kind = KindOf(text, out var content);
        if (kind == Kind.Unsettled)
            return Outcome.LeftToJson;
        if (kind == Kind.Null)
            return Outcome.Null;
        if (type == typeof(bool))
            return kind is Kind.True or Kind.False ? Got(kind == Kind.True, out value) : Outcome.WrongType;
        if (type == typeof(string))
            return kind == Kind.Text ? Got(content, out value) : Outcome.WrongType;
        return kind switch
        {
            Kind.Number => Number(type, Encoding.ASCII.GetBytes(text), fromText: false, out value),
            Kind.Text => Number(type, Encoding.UTF8.GetBytes(content), fromText: true, out value),
            _ => Outcome.WrongType,
        };
    }

    private static bool IsPlain(Type type) =>
        type == typeof(bool) || type == typeof(string) || type == typeof(int) || type == typeof(long)
        || type == typeof(float) || type == typeof(double);

    private static Outcome Got(object content, out object? value)
    {
        value = content;
        return Outcome.Read;
    }

    // A JSON number's text reads whole or not at all; a number inside text must also be finite, and what the
    // parser takes for a named one ("NaN", "Infinity") is the JSON path's to judge.
    private static Outcome Number(Type type, byte[] bytes, bool fromText, out object? value)
    {
        value = null;
        int used;
        if (type == typeof(int))
            return Utf8Parser.TryParse(bytes, out int i, out used) && used == bytes.Length ? Got(i, out value) : Outcome.WrongType;
        if (type == typeof(long))
            return Utf8Parser.TryParse(bytes, out long l, out used) && used == bytes.Length ? Got(l, out value) : Outcome.WrongType;
        double read;
        if (type == typeof(float))
        {
            if (!Utf8Parser.TryParse(bytes, out float f, out used) || used != bytes.Length)
                return Outcome.WrongType;
            read = f;
            value = f;
        }
        else
        {
            if (!Utf8Parser.TryParse(bytes, out double d, out used) || used != bytes.Length)
                return Outcome.WrongType;
            read = d;
            value = d;
        }

        if (!fromText || double.IsFinite(read))
            return Outcome.Read;
        value = null;
        return Outcome.LeftToJson;
    }

    private static Kind KindOf(string text, out string content)
    {
        content = text;
        // Half of a surrogate pair has a path of its own in the JSON reading; pairs are rare enough to leave with it.
        if (text.AsSpan().ContainsAnyInRange('\uD800', '\uDFFF'))
            return Kind.Unsettled;
        if (text.Length == 0)
            return Kind.Text;
        return text[0] switch
        {
            '{' or '[' => Kind.Unsettled,
            '"' => Quoted(text, out content),
            't' or 'f' or 'n' => text switch
            {
                "true" => Kind.True,
                "false" => Kind.False,
                "null" => Kind.Null,
                _ => Kind.Text,
            },
            '-' or (>= '0' and <= '9') => IsJsonNumber(text) ? Kind.Number : Kind.Text,
            _ => Kind.Text,
        };
    }

    // "..." with nothing JSON forbids inside is the text between the quotes; anything else starting with a quote is
    // no JSON string, so the text as written. An escape is the JSON path's to undo.
    private static Kind Quoted(string text, out string content)
    {
        content = text;
        if (text.Contains('\\', StringComparison.Ordinal))
            return Kind.Unsettled;
        var inner = text.AsSpan(1, Math.Max(0, text.Length - 2));
        if (text.Length >= 2 && text[^1] == '"' && !inner.Contains('"') && !inner.ContainsAnyInRange('\0', '\u001f'))
            content = inner.ToString();
        return Kind.Text;
    }

    // JSON's number: -? (0 | [1-9][0-9]*) (. [0-9]+)? ([eE] [+-]? [0-9]+)?, the whole text.
    private static bool IsJsonNumber(string text)
    {
        var i = 0;
        if (text[i] == '-')
            i++;
        if (i == text.Length || !char.IsAsciiDigit(text[i]))
            return false;
        if (text[i++] != '0')
            i = Digits(text, i);
        if (i < text.Length && text[i] == '.')
        {
            var start = ++i;
            i = Digits(text, i);
            if (i == start)
                return false;
        }

        if (i < text.Length && text[i] is 'e' or 'E')
        {
            i++;
            if (i < text.Length && text[i] is '+' or '-')
                i++;
            var start = i;
            i = Digits(text, i);
            if (i == start)
                return false;
        }

        return i == text.Length;
    }

    private static int Digits(string text, int i)
    {
        while (i < text.Length && char.IsAsciiDigit(text[i]))
            i++;
        return i;
    }
}
