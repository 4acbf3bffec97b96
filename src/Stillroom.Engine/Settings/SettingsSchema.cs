using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace Stillroom.Engine.Settings;

/// <summary>
/// Marks a settings type (a class of sections, each a class of values) whose <see cref="SettingsSchema"/> is written
/// at build time from its properties and their attributes: <c>[Range]</c>, <c>[RegularExpression]</c>,
/// <c>[PasswordPropertyText(true)]</c> on values and <see cref="RetiredSettingAttribute"/> on sections. The type
/// must be <c>partial</c>; the loader and the writer then read and write it without reflection.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class GeneratedSettingsAttribute : Attribute;

/// <summary>A settings type with a schema written at build time (see <see cref="GeneratedSettingsAttribute"/>).</summary>
public interface ISettingsRoot
{
    static abstract SettingsSchema Schema { get; }
}

/// <summary>The sections of a settings type, in the order they are declared.</summary>
public sealed class SettingsSchema(IReadOnlyList<SettingsSection> sections)
{
    public IReadOnlyList<SettingsSection> Sections { get; } = sections;

    /// <summary>The section whose class is <paramref name="type"/>, or null.</summary>
    public SettingsSection? Find(Type type)
    {
        foreach (var section in Sections)
        {
            if (section.Type == type)
                return section;
        }

        return null;
    }

    /// <summary>The section of that name, in any letter case, or null.</summary>
    public SettingsSection? Find(string name)
    {
        foreach (var section in Sections)
        {
            if (string.Equals(section.Name, name, StringComparison.OrdinalIgnoreCase))
                return section;
        }

        return null;
    }
}

/// <summary>One section: how to reach it from the settings object, its values, and the keys it no longer has.</summary>
/// <param name="name">The property's name ("Window"); keys use it in camelCase.</param>
/// <param name="type">The section's class.</param>
/// <param name="get">The section object of a settings object.</param>
/// <param name="values">Its settable values, in the order they are declared.</param>
/// <param name="retired">The camelCase keys of its <see cref="RetiredSettingAttribute"/>s.</param>
public sealed class SettingsSection(string name, Type type, Func<object, object?> get, IReadOnlyList<SettingValue> values, IReadOnlyList<string> retired)
{
    public string Name { get; } = name;

    public Type Type { get; } = type;

    public IReadOnlyList<SettingValue> Values { get; } = values;

    public IReadOnlyList<string> Retired { get; } = retired;

    public object? Of(object settings) => get(settings);

    /// <summary>The value of that name, in any letter case, or null.</summary>
    public SettingValue? Find(string name)
    {
        foreach (var value in Values)
        {
            if (string.Equals(value.Name, name, StringComparison.OrdinalIgnoreCase))
                return value;
        }

        return null;
    }

    public bool IsRetired(string key)
    {
        foreach (var retired in Retired)
        {
            if (string.Equals(retired, key, StringComparison.OrdinalIgnoreCase))
                return true;
        }

        return false;
    }
}

/// <summary>
/// One settable value of a section, with what its attributes declare. <see cref="Minimum"/> and
/// <see cref="Maximum"/> are the declared bounds as written (a whole number or a double), inclusive.
/// </summary>
public sealed class SettingValue(string name, Type type, Func<object, object?> get, Action<object, object?> set)
{
    // The declared pattern, made on first use: most runs set no value that has one.
    private object? regex;

    public string Name { get; } = name;

    public Type Type { get; } = type;

    /// <summary>Marked <c>[PasswordPropertyText(true)]</c>: its value is never written where it could be read.</summary>
    public bool Secret { get; init; }

    public object? Minimum { get; init; }

    public object? Maximum { get; init; }

    /// <summary>The <c>[RegularExpression]</c> the whole text must match, or null.</summary>
    public string? Pattern { get; init; }

    /// <summary>How long one match of <see cref="Pattern"/> may take, as <c>[RegularExpression]</c> allows by default.</summary>
    public int PatternTimeoutMilliseconds { get; init; } = 2000;

    public object? Get(object section) => get(section);

    public void Set(object section, object? value) => set(section, value);

    /// <summary>Whether the value is within the declared range (always, without one).</summary>
    public bool InRange(object value)
    {
        if (Minimum is null || Maximum is null)
            return true;
        var number = Convert.ToDouble(value, CultureInfo.InvariantCulture);
        return number >= Convert.ToDouble(Minimum, CultureInfo.InvariantCulture)
            && number <= Convert.ToDouble(Maximum, CultureInfo.InvariantCulture);
    }

    /// <summary>Whether a text has the declared form: empty text always has (as <c>[RegularExpression]</c> holds).</summary>
    public bool HasForm(string text)
    {
        return Pattern is null || text.Length == 0 || WholeMatch(ref regex, Pattern, PatternTimeoutMilliseconds, text);
    }

    // Apart, so that the regular expressions' library is loaded only when a text is checked against one.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool WholeMatch(ref object? cache, string pattern, int timeoutMilliseconds, string text)
    {
        var regex = (Regex)(cache ??= new Regex(pattern, RegexOptions.None, TimeSpan.FromMilliseconds(timeoutMilliseconds)));
        foreach (var match in regex.EnumerateMatches(text))
            return match.Index == 0 && match.Length == text.Length;
        return false;
    }
}
