/*
 * Keeps a surface's drawing state, with named values split by type into three sets that a backend
 * can walk by index. Setters write to one set without touching the others, so one name can hold a
 * float and a texture at once.
 */
using System.Numerics;

namespace Stillroom.Engine.Rendering;

/// <summary>How a surface is drawn: a shader by name, a main texture, a colour and named properties.</summary>
public sealed class Material
{
    private readonly ShaderValues<float> floats = new();
    private readonly ShaderValues<Vector4> vectors = new();
    private readonly ShaderValues<Texture?> textures = new();

    public Material(string shaderName) => ShaderName = shaderName;

    public string ShaderName { get; set; }

    public Texture? MainTexture { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>The backend's note of what it draws this material with (never copied by <see cref="Clone"/>).</summary>
    public object? DeviceHandle { get; set; }

    public ShaderValues<float> Floats => floats;

    public ShaderValues<Vector4> Vectors => vectors;

    public ShaderValues<Texture?> Textures => textures;

    public void SetFloat(string name, float value) => floats.Set(name, value);

    /// <summary>
    /// Stored as a float, so large values round: 16777217 reads back as 16777216.
    /// </summary>
    public void SetInt(string name, int value) => floats.Set(name, value);

    public void SetVector(string name, Vector4 value) => vectors.Set(name, value);

    public void SetTexture(string name, Texture? value) => textures.Set(name, value);

    /// <summary>
    /// An unset name gives 0, like a stored 0; Floats.ContainsKey tells them apart.
    /// </summary>
    public float GetFloat(string name) => floats.GetValueOrDefault(name);

    public Texture? GetTexture(string name) => textures.GetValueOrDefault(name);

    /// <summary>
    /// Looks at names, not values, so a texture set to null still counts.
    /// </summary>
    public bool HasProperty(string name) => floats.ContainsKey(name) || vectors.ContainsKey(name) || textures.ContainsKey(name);

    public Material Clone()
    {
        var copy = new Material(ShaderName) { MainTexture = MainTexture, Color = Color };
        // Entries are re-set in order, so indices match while later sets stay separate.
        copy.floats.SetAll(floats);
        copy.vectors.SetAll(vectors);
        // Copies references only: both materials share each Texture and its pixel changes.
        copy.textures.SetAll(textures);
        return copy;
    }
}
