using System.ComponentModel.DataAnnotations;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Stillroom.Engine.Settings;

/// <summary>
/// Writes chosen sections of a typed settings object (the shape <see cref="SettingsLoader"/> reads) into a JSON
/// settings file, keeping every other entry of that file as it was, and replacing the file atomically: a crash or
/// a full disk leaves either the old file or the new one, never half of one.
/// </summary>
public static class SettingsWriter
{
    private static readonly JsonSerializerOptions WriteOptions = new()
    {
        WriteIndented = true,
        Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter() },
    };

    /// <summary>
    /// Puts each value of <paramref name="sections"/> into <paramref name="file"/> that differs from
    /// <paramref name="baseline"/> (the layers under the file) and drops the entries that equal it, so the file
    /// holds only what was changed. Keys in <paramref name="keepAsIs"/> are left untouched. Returns false, after
    /// one error line, when the file cannot be written; a broken file is first kept beside it as "*.broken".
    /// </summary>
    public static bool Save(object settings, object baseline, IEnumerable<string> sections, string file,
        IReadOnlySet<string> keepAsIs, Action<string> reportError)
    {
        try
        {
            var root = ReadExisting(file, reportError);
            foreach (var sectionName in sections)
                Merge(root, settings, baseline, sectionName, keepAsIs, reportError);
            WriteAtomically(file, root.ToJsonString(WriteOptions) + "\n");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            reportError($"Cannot save the options to '{file}': {e.Message}");
            return false;
        }
    }

    /// <summary>Writes a temporary file beside <paramref name="file"/>, flushes it to the disk and renames it over the file.</summary>
    public static void WriteAtomically(string file, string text)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(file))!;
        Directory.CreateDirectory(folder);
        var temporary = Path.Combine(folder, $".{Path.GetFileName(file)}.{Environment.ProcessId}.tmp");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(text);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, file, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary))
                File.Delete(temporary);
        }
    }

    private static JsonObject ReadExisting(string file, Action<string> reportError)
    {
        if (!File.Exists(file))
            return [];
        string text;
        text = File.ReadAllText(file);
        try
        {
            if (JsonNode.Parse(text, documentOptions: new JsonDocumentOptions
                {
                    CommentHandling = JsonCommentHandling.Skip,
                    AllowTrailingCommas = true,
                }) is JsonObject existing)
                return existing;
        }
        catch (JsonException)
        {
        }

        // Whatever the player had in a file the game cannot read stays theirs, beside the new one.
        var kept = file + ".broken";
        File.Copy(file, kept, overwrite: true);
        reportError($"Settings file '{file}' could not be read; it is kept as '{kept}' and a new one is written.");
        return [];
    }

    private static void Merge(JsonObject root, object settings, object baseline, string sectionName,
        IReadOnlySet<string> keepAsIs, Action<string> reportError)
    {
        var sectionProperty = FindProperty(settings.GetType(), sectionName)
            ?? throw new ArgumentException($"The settings have no section \"{sectionName}\".", nameof(sectionName));
        var jsonSection = JsonNamingPolicy.CamelCase.ConvertName(sectionProperty.Name);
        var current = sectionProperty.GetValue(settings);
        var basic = sectionProperty.GetValue(baseline);
        if (current is null || basic is null)
            return;

        // An entry the player wrote in another spelling of the section would be read after ours and win.
        var values = FindSection(root, jsonSection, out var existingName);
        foreach (var property in current.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!property.CanWrite || !property.CanRead)
                continue;
            var key = JsonNamingPolicy.CamelCase.ConvertName(property.Name);
            if (keepAsIs.Contains($"{jsonSection}.{key}"))
                continue;
            var value = property.GetValue(current);
            RemoveKey(values, key);
            if (!Valid(property, value))
            {
                reportError($"Setting \"{jsonSection}.{key}\" is {value}, outside its range; it is not saved.");
                continue;
            }

            if (!Equals(JsonSerializer.SerializeToNode(value, property.PropertyType, WriteOptions)?.ToJsonString(),
                    JsonSerializer.SerializeToNode(property.GetValue(basic), property.PropertyType, WriteOptions)?.ToJsonString()))
                values[key] = JsonSerializer.SerializeToNode(value, property.PropertyType, WriteOptions);
        }

        if (values.Count == 0)
            root.Remove(existingName ?? jsonSection);
        else if (existingName is null)
            root[jsonSection] = values;
    }

    private static JsonObject FindSection(JsonObject root, string name, out string? existingName)
    {
        foreach (var (key, node) in root)
        {
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase) && node is JsonObject section)
            {
                existingName = key;
                return section;
            }
        }

        existingName = null;
        var fresh = new JsonObject();
        // A section of the right name that is not an object could not be read anyway: it gives way.
        foreach (var key in root.Select(p => p.Key).Where(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase)).ToList())
            root.Remove(key);
        return fresh;
    }

    private static void RemoveKey(JsonObject values, string key)
    {
        foreach (var existing in values.Select(p => p.Key).Where(k => string.Equals(k, key, StringComparison.OrdinalIgnoreCase)).ToList())
            values.Remove(existing);
    }

    private static bool Valid(PropertyInfo property, object? value) =>
        property.GetCustomAttribute<RangeAttribute>() is not { } range || value is null || range.IsValid(value);

    private static PropertyInfo? FindProperty(Type type, string name) =>
        type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));
}
