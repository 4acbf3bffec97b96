using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Stillroom.Engine.Rendering;

/// <summary>
/// A shader value's name with a small number of its own, the same for that name everywhere in the process: a
/// backend keeps what it learns per name (a uniform's location in each program) in an array by this number, so
/// drawing never looks a name up again.
/// </summary>
public readonly record struct ShaderProperty(int Id, string Name)
{
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly Lock IdsLock = new();

    /// <summary>How many names have a number so far (every number is below this).</summary>
    public static int Count
    {
        get
        {
            lock (IdsLock)
                return Ids.Count;
        }
    }

    /// <summary>The name's property: numbered on its first use, in the order names first come.</summary>
    public static ShaderProperty Of(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (IdsLock)
        {
            if (!Ids.TryGetValue(name, out var id))
                Ids[name] = id = Ids.Count;
            return new ShaderProperty(id, name);
        }
    }
}

/// <summary>
/// Named shader values in the order their names were first set (a name set again keeps its place), each with its
/// <see cref="ShaderProperty"/>: the backend walks them by index, with no lookup by name.
/// </summary>
public sealed class ShaderValues<T> : IReadOnlyDictionary<string, T>
{
    private readonly Dictionary<string, int> indices = new(StringComparer.Ordinal);
    private readonly List<ShaderProperty> properties = [];
    private readonly List<T> values = [];

    public int Count => values.Count;

    public T this[string key] => values[indices[key]];

    public IEnumerable<string> Keys => properties.Select(p => p.Name);

    public IEnumerable<T> Values => values;

    /// <summary>The <paramref name="index"/>th value's name and number.</summary>
    public ShaderProperty PropertyAt(int index) => properties[index];

    public T ValueAt(int index) => values[index];

    internal void Set(string name, T value)
    {
        if (indices.TryGetValue(name, out var index))
        {
            values[index] = value;
            return;
        }

        indices[name] = values.Count;
        properties.Add(ShaderProperty.Of(name));
        values.Add(value);
    }

    /// <summary>Every value of <paramref name="other"/> set here too, in its order.</summary>
    internal void SetAll(ShaderValues<T> other)
    {
        for (var i = 0; i < other.Count; i++)
            Set(other.properties[i].Name, other.values[i]);
    }

    public bool ContainsKey(string key) => indices.ContainsKey(key);

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out T value)
    {
        if (indices.TryGetValue(key, out var index))
        {
            value = values[index];
            return true;
        }

        value = default;
        return false;
    }

    public IEnumerator<KeyValuePair<string, T>> GetEnumerator()
    {
        for (var i = 0; i < values.Count; i++)
            yield return new KeyValuePair<string, T>(properties[i].Name, values[i]);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
