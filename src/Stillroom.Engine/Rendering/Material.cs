using System.Numerics;

namespace Stillroom.Engine.Rendering;

/// <summary>How a surface is drawn: a shader by name, a main texture, a colour and named properties.</summary>
public sealed class Material
{
    private readonly Dictionary<string, float> floats = [];
    private readonly Dictionary<string, Vector4> vectors = [];
    private readonly Dictionary<string, Texture?> textures = [];

    public Material(string shaderName) => ShaderName = shaderName;

    public string ShaderName { get; set; }

    public Texture? MainTexture { get; set; }

    public Color Color { get; set; } = Color.White;

    public IReadOnlyDictionary<string, float> Floats => floats;

    public IReadOnlyDictionary<string, Vector4> Vectors => vectors;

    public IReadOnlyDictionary<string, Texture?> Textures => textures;

    public void SetFloat(string name, float value) => floats[name] = value;

    public void SetInt(string name, int value) => floats[name] = value;

    public void SetVector(string name, Vector4 value) => vectors[name] = value;

    public void SetTexture(string name, Texture? value) => textures[name] = value;

    public float GetFloat(string name) => floats.GetValueOrDefault(name);

    public Texture? GetTexture(string name) => textures.GetValueOrDefault(name);

    public bool HasProperty(string name) => floats.ContainsKey(name) || vectors.ContainsKey(name) || textures.ContainsKey(name);

    public Material Clone()
    {
        var copy = new Material(ShaderName) { MainTexture = MainTexture, Color = Color };
        foreach (var (k, v) in floats)
            copy.floats[k] = v;
        foreach (var (k, v) in vectors)
            copy.vectors[k] = v;
        foreach (var (k, v) in textures)
            copy.textures[k] = v;
        return copy;
    }
}
