using System.ComponentModel.DataAnnotations;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Stillroom.Engine.Settings;

/// <summary>
/// Fills a typed settings object from layered JSON files and "key=value" overrides. A settings type is a class
/// of sections (class-typed properties) holding values; keys are "section.value" in camelCase.
/// Every bad entry (broken JSON, unknown key, wrong type, out of range) is one error line naming where and what;
/// the defaults hold for everything that is not set correctly.
/// </summary>
public static class SettingsLoader
{
    private static readonly JsonSerializerOptions ValueOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString,
        Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter() },
    };

    /// <summary>Applies each existing file in order, then the overrides (later wins).</summary>
    public static T Load<T>(IEnumerable<string> files, IEnumerable<string> overrides, Action<string> reportError)
        where T : new()
    {
        var settings = new T();
        foreach (var file in files)
        {
            if (File.Exists(file))
                ApplyFile(settings, file, reportError);
        }

        foreach (var entry in overrides)
            ApplyOverride(settings, entry, reportError);
        return settings;
    }

    public static void ApplyFile(object settings, string file, Action<string> reportError)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(file), documentOptions: new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            reportError($"Settings file '{file}' is not valid JSON ({e.Message}); its values are ignored.");
            return;
        }

        if (root is not JsonObject sections)
        {
            reportError($"Settings file '{file}' must hold a JSON object; its values are ignored.");
            return;
        }

        foreach (var (sectionName, sectionNode) in sections)
        {
            if (sectionNode is not JsonObject values)
            {
                reportError($"Settings file '{file}': \"{sectionName}\" must be an object of settings.");
                continue;
            }

            foreach (var (valueName, valueNode) in values)
                Apply(settings, $"{sectionName}.{valueName}", valueNode, $"settings file '{file}'", reportError);
        }
    }

    /// <summary>Applies one "section.key=value" override (the command line's --set).</summary>
    public static void ApplyOverride(object settings, string entry, Action<string> reportError)
    {
        var equals = entry.IndexOf('=', StringComparison.Ordinal);
        if (equals <= 0)
        {
            reportError($"Setting override '{entry}' must look like section.key=value.");
            return;
        }

        var key = entry[..equals].Trim();
        var text = entry[(equals + 1)..].Trim();
        JsonNode? value;
        try
        {
            value = JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            value = JsonValue.Create(text);
        }

        Apply(settings, key, value, "--set", reportError);
    }

    /// <summary>Every key of the settings type with its current value, for --help and the README.</summary>
    public static IEnumerable<(string Key, object? Value)> Describe(object settings)
    {
        foreach (var section in settings.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            var sectionValue = section.GetValue(settings);
            if (sectionValue is null)
                continue;
            foreach (var value in sectionValue.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                if (value.CanWrite)
                    yield return ($"{JsonNamingPolicy.CamelCase.ConvertName(section.Name)}.{JsonNamingPolicy.CamelCase.ConvertName(value.Name)}", IsSecret(value) ? HiddenValue : value.GetValue(sectionValue));
            }
        }
    }

    private static void Apply(object settings, string key, JsonNode? node, string source, Action<string> reportError)
    {
        var dot = key.IndexOf('.', StringComparison.Ordinal);
        var section = dot > 0 ? FindProperty(settings.GetType(), key[..dot]) : null;
        var sectionValue = section?.GetValue(settings);
        var property = sectionValue is null ? null : FindProperty(sectionValue.GetType(), key[(dot + 1)..]);
        if (property is null || !property.CanWrite || sectionValue is null)
        {
            reportError($"Unknown setting \"{key}\" in {source}; it is ignored.");
            return;
        }

        object? value;
        try
        {
            value = node.Deserialize(property.PropertyType, ValueOptions);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or FormatException or InvalidOperationException)
        {
            reportError($"Setting \"{key}\" in {source} is not a valid {Describe(property.PropertyType)}; the default {Shown(property, property.GetValue(sectionValue))} holds.");
            return;
        }

        if (value is null && property.PropertyType.IsValueType)
        {
            reportError($"Setting \"{key}\" in {source} cannot be null; the default holds.");
            return;
        }

        var range = property.GetCustomAttribute<RangeAttribute>();
        if (range is not null && value is not null && !range.IsValid(value))
        {
            reportError($"Setting \"{key}\" in {source} is {Format(value)}, outside {Format(range.Minimum)} to {Format(range.Maximum)}; the default {Format(property.GetValue(sectionValue))} holds.");
            return;
        }

        var pattern = property.GetCustomAttribute<RegularExpressionAttribute>();
        if (pattern is not null && value is string s && !pattern.IsValid(s))
        {
            reportError($"Setting \"{key}\" in {source} does not have the expected form; the default holds.");
            return;
        }

        property.SetValue(sectionValue, value);
    }

    /// <summary>Stands for the value of a setting marked <c>[PasswordPropertyText(true)]</c> wherever values are written.</summary>
    public const string HiddenValue = "(not shown)";

    // Keys and identifiers of the build are settings too; their values must never reach a log or the help text.
    private static bool IsSecret(PropertyInfo property) =>
        property.GetCustomAttribute<System.ComponentModel.PasswordPropertyTextAttribute>()?.Password == true;

    private static string Shown(PropertyInfo property, object? value) => IsSecret(property) ? HiddenValue : Format(value);

    private static PropertyInfo? FindProperty(Type type, string name) =>
        type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));

    private static string Describe(Type type) => type == typeof(bool) ? "true or false"
        : type == typeof(string) ? "text"
        : type.IsEnum ? $"one of {string.Join(", ", Enum.GetNames(type))}"
        : type == typeof(int) ? "whole number"
        : "number";

    private static string Format(object? value) => value switch
    {
        null => "null",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
