using System.Globalization;
using System.Text.Json;
using Stillroom.Engine.Platform;

namespace Stillroom.Engine.Settings;

/// <summary>
/// Fills a typed settings object from layered JSON files and "key=value" overrides. A settings type is a class
/// of sections (class-typed properties) holding values; keys are "section.value" in camelCase. The type's shape,
/// with its ranges, patterns and secrets, is its <see cref="ISettingsRoot.Schema"/>, written at build time.
/// Every bad entry (broken JSON, unknown key, wrong type, out of range) is one error line naming where and what;
/// the defaults hold for everything that is not set correctly.
/// </summary>
public static class SettingsLoader
{
    // Types the generated readers do not cover; made on first use, since building it costs the reflection it needs.
    private static readonly Lazy<JsonSerializerOptions> ReflectionOptions = new(() => new JsonSerializerOptions
    {
        PropertyNameCaseInsensitive = true,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString,
        Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter() },
    });

    /// <summary>A settings file is a few kilobytes; anything far larger is not one.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Applies each existing file in order, then the overrides (later wins).</summary>
    public static T Load<T>(IEnumerable<string> files, IEnumerable<string> overrides, Action<string> reportError)
        where T : ISettingsRoot, new()
    {
        var settings = new T();
        foreach (var file in files)
        {
            if (File.Exists(file) || Directory.Exists(file))
                ApplyFile(settings, file, reportError);
        }

        foreach (var entry in overrides)
            ApplyOverride(settings, entry, reportError);
        return settings;
    }

    public static void ApplyFile<T>(T settings, string file, Action<string> reportError)
        where T : ISettingsRoot
    {
        var where = $"Settings file '{file}'";
        using var document = ReadOrSayWhy(file, out var problem);
        if (document is null)
        {
            reportError($"{where} {problem}; its values are ignored.");
            return;
        }

        void Repeated(string name, int times) => reportError($"{where} gives \"{name}\" {times} times; it is ignored.");
        foreach (var section in Distinct(document.RootElement, "", Repeated))
        {
            if (section.Value.ValueKind != JsonValueKind.Object)
            {
                reportError($"{where}: \"{section.Name}\" must be an object of settings.");
                continue;
            }

            foreach (var value in Distinct(section.Value, $"{section.Name}.", Repeated))
                Apply(T.Schema, settings, $"{section.Name}.{value.Name}", value.Value, $"settings file '{file}'", reportError);
        }
    }

    /// <summary>
    /// A settings file's JSON object, read the safe way (a regular file within <see cref="MaxFileBytes"/>, opened
    /// without blocking), or null when it is no settings file, with why in words that follow its name
    /// ("is not a regular file", "is not valid JSON (...)").
    /// </summary>
    /// <exception cref="UnauthorizedAccessException">Permission denied.</exception>
    /// <exception cref="IOException">It cannot be opened or read.</exception>
    public static JsonDocument? ReadDocument(string file, out string problem)
    {
        problem = "";
        byte[] bytes;
        try
        {
            bytes = SmallFile.Read(file, MaxFileBytes);
        }
        catch (FileRefusedException e)
        {
            problem = e.Reason;
            return null;
        }

        // The parser lets bad bytes through inside names and texts and fails only when one is read; refuse them here.
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            problem = "is not UTF-8 text";
            return null;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes.AsMemory(Utf8Bom(bytes)), DocumentOptions);
        }
        catch (JsonException e)
        {
            problem = $"is not valid JSON ({e.Message})";
            return null;
        }

        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            document.Dispose();
            problem = "must hold a JSON object";
            return null;
        }

        return document;
    }

    private static JsonDocument? ReadOrSayWhy(string file, out string problem)
    {
        try
        {
            return ReadDocument(file, out problem);
        }
        catch (UnauthorizedAccessException)
        {
            problem = "cannot be read (permission denied)";
        }
        catch (IOException e)
        {
            problem = $"cannot be read ({e.Message})";
        }

        return null;
    }

    /// <summary>The first name a settings file gives more than once in an object (in any letter case), as "section.key", or null.</summary>
    public static string? FirstRepeatedName(JsonDocument document)
    {
        string? repeated = null;
        void Note(string name, int times) => repeated ??= name;
        foreach (var section in Distinct(document.RootElement, "", Note))
        {
            if (section.Value.ValueKind == JsonValueKind.Object)
                Distinct(section.Value, $"{section.Name}.", Note);
        }

        return repeated;
    }

    /// <summary>Applies one "section.key=value" override (the command line's --set).</summary>
    /// <returns>Whether it was applied; if not, one line has said why.</returns>
    public static bool ApplyOverride<T>(T settings, string entry, Action<string> reportError)
        where T : ISettingsRoot => ApplyOverride(settings, entry, reportError, plainWithoutJson: true);

    /// <param name="plainWithoutJson">
    /// Whether a plain value (true or false, a number, text) is read without the JSON code (<see cref="PlainOverride"/>);
    /// false reads every value through JSON, which the plain reading must agree with.
    /// </param>
    internal static bool ApplyOverride<T>(T settings, string entry, Action<string> reportError, bool plainWithoutJson)
        where T : ISettingsRoot => ApplyOverride(T.Schema, settings, entry, reportError, plainWithoutJson);

    // Apart from the generic entry: a method reaching a type's static member through its parameter is compiled when
    // it is first called, not ahead with the release, and a start calls this one before its window.
    private static bool ApplyOverride(SettingsSchema schema, object settings, string entry, Action<string> reportError, bool plainWithoutJson)
    {
        var equals = entry.IndexOf('=', StringComparison.Ordinal);
        if (equals <= 0)
        {
            reportError($"Setting override '{entry}' must look like section.key=value.");
            return false;
        }

        var key = entry[..equals].Trim();
        var text = entry[(equals + 1)..].Trim();
        const string source = "--set";
        if (Find(schema, settings, key, source, reportError) is not (var property, var sectionValue))
            return false;
        if (plainWithoutJson)
        {
            switch (PlainOverride.Read(property.Type, text, out var plain))
            {
                case PlainOverride.Outcome.Read:
                    return Accept(property, sectionValue, key, plain, source, reportError);
                case PlainOverride.Outcome.Null:
                    reportError(NullLine(property, sectionValue, key, source));
                    return false;
                case PlainOverride.Outcome.WrongType:
                    reportError(WrongTypeLine(property, sectionValue, key, source));
                    return false;
            }
        }

        var value = ReadsAsJson(text) ?? AsJsonText(text); // a bare word is text
        return Apply(property, sectionValue, key, value, source, reportError);
    }

    // The text as a JSON value, or null when it is none. Text that cannot start one ("hello", "", a path) is known
    // without parsing: a failed parse throws, and a first exception costs a start-up milliseconds.
    private static JsonElement? ReadsAsJson(string text)
    {
        if (text.Length == 0 || !(text[0] is '{' or '[' or '"' or '-' or 't' or 'f' or 'n' || char.IsAsciiDigit(text[0])))
            return null;
        try
        {
            using var parsed = JsonDocument.Parse(text);
            return parsed.RootElement.Clone();
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // A JSON string holding the text, written here: the serializer's writer and its encoder take longer to set up
    // than a start-up has for a setting.
    private static JsonElement AsJsonText(string text)
    {
        var json = new System.Text.StringBuilder(text.Length + 2).Append('"');
        foreach (var c in text)
        {
            if (c is '"' or '\\')
                json.Append('\\').Append(c);
            else if (c < ' ')
                json.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            else
                json.Append(c);
        }

        try
        {
            using var parsed = JsonDocument.Parse(json.Append('"').ToString());
            return parsed.RootElement.Clone();
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return JsonSerializer.SerializeToElement(text, SettingValueTypes.Default.String); // a lone half of a surrogate pair
        }
    }

    // The properties of an object, each name once: a name given twice (in any letter case) is one error and is ignored.
    private static List<JsonProperty> Distinct(JsonElement obj, string prefix, Action<string, int> repeated)
    {
        var counts = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        foreach (var property in obj.EnumerateObject())
            counts[property.Name] = counts.GetValueOrDefault(property.Name) + 1;
        var distinct = new List<JsonProperty>();
        foreach (var property in obj.EnumerateObject())
        {
            if (counts[property.Name] == 1)
                distinct.Add(property);
            else if (counts[property.Name] > 1)
            {
                repeated($"{prefix}{property.Name}", counts[property.Name]);
                counts[property.Name] = 0;
            }
        }

        return distinct;
    }

    private static int Utf8Bom(byte[] bytes) => bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;

    /// <summary>Every key of the settings type with its current value, for --help and the README.</summary>
    public static IEnumerable<(string Key, object? Value)> Describe<T>(T settings)
        where T : ISettingsRoot
    {
        ArgumentNullException.ThrowIfNull(settings);
        foreach (var section in T.Schema.Sections)
        {
            var sectionValue = section.Of(settings);
            if (sectionValue is null)
                continue;
            foreach (var value in section.Values)
                yield return ($"{Key(section.Name)}.{Key(value.Name)}", value.Secret ? HiddenValue : value.Get(sectionValue));
        }
    }

    /// <summary>A property's name as a settings file writes it ("VSync" is "vSync").</summary>
    internal static string Key(string name) => JsonNamingPolicy.CamelCase.ConvertName(name);

    private static bool Apply(SettingsSchema schema, object settings, string key, JsonElement node, string source, Action<string> reportError) =>
        Find(schema, settings, key, source, reportError) is (var property, var sectionValue)
        && Apply(property, sectionValue, key, node, source, reportError);

    // The value a key names, with the section object holding it; null when there is none (one line has said so,
    // unless the key is retired: a file may still hold it).
    private static (SettingValue Property, object Section)? Find(SettingsSchema schema, object settings, string key, string source, Action<string> reportError)
    {
        var dot = key.IndexOf('.', StringComparison.Ordinal);
        var section = dot > 0 ? schema.Find(key[..dot]) : null;
        var sectionValue = section?.Of(settings);
        var property = sectionValue is null ? null : section!.Find(key[(dot + 1)..]);
        if (property is null && sectionValue is not null && section!.IsRetired(key[(dot + 1)..]))
            return null;
        if (property is null || sectionValue is null)
        {
            reportError($"Unknown setting \"{key}\" in {source}; it is ignored.");
            return null;
        }

        return (property, sectionValue);
    }

    private static bool Apply(SettingValue property, object sectionValue, string key, JsonElement node, string source, Action<string> reportError)
    {
        if (HoldsNull(node))
        {
            reportError(NullLine(property, sectionValue, key, source));
            return false;
        }

        object? value;
        try
        {
            value = SettingValueTypes.Default.GetTypeInfo(property.Type) is { } reader
                ? node.Deserialize(reader)
                : node.Deserialize(property.Type, ReflectionOptions.Value);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or FormatException or InvalidOperationException)
        {
            reportError(WrongTypeLine(property, sectionValue, key, source));
            return false;
        }

        return Accept(property, sectionValue, key, value, source, reportError);
    }

    // A value of the setting's type, however it was read: set if it is finite, in range and of the declared form.
    private static bool Accept(SettingValue property, object sectionValue, string key, object? value, string source, Action<string> reportError)
    {
        if (value is float.NaN or float.PositiveInfinity or float.NegativeInfinity
            or double.NaN or double.PositiveInfinity or double.NegativeInfinity)
        {
            reportError($"Setting \"{key}\" in {source} is too large to be a number here; the default {Current(property, sectionValue)} holds.");
            return false;
        }

        if (value is not null && !property.InRange(value))
        {
            reportError($"Setting \"{key}\" in {source} is {Format(value)}, outside {Format(property.Minimum)} to {Format(property.Maximum)}; the default {Current(property, sectionValue)} holds.");
            return false;
        }

        if (value is string s)
        {
            bool formed;
            try
            {
                formed = property.HasForm(s);
            }
            catch (TimeoutException)
            {
                // The pattern's time limit is the attribute's guard against a text that makes it run away; a value
                // it could not settle in time is refused like one of the wrong form, not let through or thrown.
                reportError($"Setting \"{key}\" in {source} could not be checked in time; the default holds.");
                return false;
            }

            if (!formed)
            {
                reportError($"Setting \"{key}\" in {source} does not have the expected form; the default holds.");
                return false;
            }
        }

        property.Set(sectionValue, value);
        return true;
    }

    private static string NullLine(SettingValue property, object sectionValue, string key, string source) =>
        $"Setting \"{key}\" in {source} cannot be null; the default {Current(property, sectionValue)} holds.";

    private static string WrongTypeLine(SettingValue property, object sectionValue, string key, string source) =>
        $"Setting \"{key}\" in {source} is not {Describe(property.Type)}; the default {Current(property, sectionValue)} holds.";

    private static string Current(SettingValue property, object sectionValue) => Shown(property, property.Get(sectionValue));

    // No setting has an empty value: null is refused at the top and inside lists alike.
    private static bool HoldsNull(JsonElement node) => node.ValueKind switch
    {
        JsonValueKind.Null => true,
        JsonValueKind.Array => node.EnumerateArray().Any(HoldsNull),
        JsonValueKind.Object => node.EnumerateObject().Any(p => HoldsNull(p.Value)),
        _ => false,
    };

    /// <summary>Stands for the value of a setting marked <c>[PasswordPropertyText(true)]</c> wherever values are written.</summary>
    public const string HiddenValue = "(not shown)";

    // Keys and identifiers of the build are settings too; their values must never reach a log or the help text.
    private static string Shown(SettingValue property, object? value) => property.Secret ? HiddenValue : Format(value);

    private static string Describe(Type type) => type == typeof(bool) ? "true or false"
        : type == typeof(string) ? "text"
        : type.IsEnum ? $"one of {string.Join(", ", Enum.GetNames(type))}"
        : type == typeof(int) || type == typeof(long) ? "a whole number"
        : type.IsArray ? $"a list of {Plural(type.GetElementType()!)}"
        : type.IsGenericType && type.GetGenericArguments() is [var item] ? $"a list of {Plural(item)}"
        : "a number";

    private static string Plural(Type item) => item == typeof(string) ? "texts"
        : item == typeof(bool) ? "true or false values"
        : item == typeof(int) || item == typeof(long) ? "whole numbers"
        : "numbers";

    private static string Format(object? value) => value switch
    {
        null => "null",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
