using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Stillroom.Engine.Platform;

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
    /// holds only what was changed. Keys in <paramref name="keepAsIs"/> are left untouched. The file is read by the
    /// loader's rules: one it refuses is set aside as "*.broken" (one line says so) and a clean one is written.
    /// A link is followed and its target written. Returns false, after one line, when nothing was written: a
    /// read-only file is left as it is, and the options hold for this run only.
    /// </summary>
    public static bool Save<T>(T settings, T baseline, IEnumerable<string> sections, string file,
        IReadOnlySet<string> keepAsIs, Action<string> reportError)
        where T : ISettingsRoot
    {
        try
        {
            var target = Target(file, reportError);
            if (target is null)
                return false;
            RemoveStaleTemporaries(target);
            var root = ReadExisting(target, reportError);
            foreach (var sectionName in sections)
                Merge(root, T.Schema, settings!, baseline!, sectionName, keepAsIs, reportError);
            WriteAtomically(target, root.ToJsonString(WriteOptions) + "\n");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            reportError($"Cannot save the options to '{file}': {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Writes a temporary file beside <paramref name="file"/>, flushes it to the disk and renames it over the file.
    /// The new file keeps the old one's permissions.
    /// </summary>
    public static void WriteAtomically(string file, string text)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(file))!;
        Directory.CreateDirectory(folder);
        var temporary = Path.Combine(folder, TemporaryName(Path.GetFileName(file), Environment.ProcessId));
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(text);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            if (!OperatingSystem.IsWindows() && File.Exists(file))
                File.SetUnixFileMode(temporary, File.GetUnixFileMode(file));
            File.Move(temporary, file, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary))
                File.Delete(temporary);
        }
    }

    private static string TemporaryName(string fileName, int processId) => $".{fileName}.{processId}.tmp";

    /// <summary>
    /// The path to write: the file itself, or the file a link names. A link to something that takes no file
    /// (a device, a FIFO) is set aside like a broken file. Null, after one line, when nothing may be written.
    /// </summary>
    private static string? Target(string file, Action<string> reportError)
    {
        var target = Path.GetFullPath(file);
        if (new FileInfo(target).LinkTarget is not null)
        {
            var final = new FileInfo(target).ResolveLinkTarget(returnFinalTarget: true);
            var refusal = final is { Exists: true } ? SmallFile.RefusalToWrite(final.FullName) : null;
            if (refusal is null)
                target = final?.FullName ?? target;
            else
                SetAside(file, $"names '{final!.FullName}', which {refusal}", reportError);
        }

        if (Directory.Exists(target))
        {
            reportError($"Cannot save the options to '{file}': it is a folder; the options hold for this run.");
            return null;
        }

        if (File.Exists(target) && IsReadOnly(target))
        {
            reportError($"Settings file '{file}' is read-only; it is left as it is, and the options hold for this run.");
            return null;
        }

        return target;
    }

    // The player's own mark: no one may write it, whoever runs the game (root may write anything, so ask the mode).
    private static bool IsReadOnly(string file) => OperatingSystem.IsWindows()
        ? (File.GetAttributes(file) & FileAttributes.ReadOnly) != 0
        : (File.GetUnixFileMode(file) & (UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) == 0;

    /// <summary>The file's entries to merge into; empty for a new file or one set aside.</summary>
    private static JsonObject ReadExisting(string file, Action<string> reportError)
    {
        if (!File.Exists(file))
            return [];
        string? problem;
        using (var document = SettingsLoader.ReadDocument(file, out var refusal))
        {
            problem = document is null ? refusal
                : SettingsLoader.FirstRepeatedName(document) is { } repeated ? $"gives \"{repeated}\" more than once"
                : null;
            if (problem is null)
                return JsonObject.Create(document!.RootElement.Clone()) ?? [];
        }

        SetAside(file, problem, reportError);
        return [];
    }

    /// <summary>Whatever the player had in a file the game cannot use stays theirs, renamed beside the new one.</summary>
    private static void SetAside(string file, string problem, Action<string> reportError)
    {
        var kept = file + ".broken";
        File.Move(file, kept, overwrite: true);
        reportError($"Settings file '{file}' {problem}; it is kept as '{kept}' and a new one is written.");
    }

    /// <summary>
    /// Removes the temporary files that writers of this file left when they were killed mid-save; a live
    /// process's temporary file is its own, and stays.
    /// </summary>
    private static void RemoveStaleTemporaries(string file)
    {
        var folder = Path.GetDirectoryName(file)!;
        if (!Directory.Exists(folder))
            return;
        var name = Path.GetFileName(file);
        foreach (var path in Directory.EnumerateFiles(folder, $".{name}.*.tmp"))
        {
            var processId = Path.GetFileName(path)[(name.Length + 2)..^".tmp".Length];
            if (int.TryParse(processId, NumberStyles.None, CultureInfo.InvariantCulture, out var pid)
                && pid != Environment.ProcessId && !Processes.IsRunning(pid))
                File.Delete(path);
        }
    }

    private static void Merge(JsonObject root, SettingsSchema schema, object settings, object baseline, string sectionName,
        IReadOnlySet<string> keepAsIs, Action<string> reportError)
    {
        var section = schema.Find(sectionName)
            ?? throw new ArgumentException($"The settings have no section \"{sectionName}\".", nameof(sectionName));
        var jsonSection = SettingsLoader.Key(section.Name);
        var current = section.Of(settings);
        var basic = section.Of(baseline);
        if (current is null || basic is null)
            return;

        // An entry the player wrote in another spelling of the section would be read after ours and win.
        var values = FindSection(root, jsonSection, out var existingName);
        foreach (var retired in section.Retired)
            RemoveKey(values, retired);
        foreach (var property in section.Values)
        {
            var key = SettingsLoader.Key(property.Name);
            if (keepAsIs.Contains($"{jsonSection}.{key}"))
                continue;
            var value = property.Get(current);
            RemoveKey(values, key);
            if (value is not null && !property.InRange(value))
            {
                reportError($"Setting \"{jsonSection}.{key}\" is {value}, outside its range; it is not saved.");
                continue;
            }

            if (!Equals(JsonSerializer.SerializeToNode(value, property.Type, WriteOptions)?.ToJsonString(),
                    JsonSerializer.SerializeToNode(property.Get(basic), property.Type, WriteOptions)?.ToJsonString()))
                values[key] = JsonSerializer.SerializeToNode(value, property.Type, WriteOptions);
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
}
