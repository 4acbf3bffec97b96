using System.Numerics;
using System.Text;
using Raylib_cs;
using Stillroom.Engine.Diagnostics;
using Stillroom.Engine.Rendering;
using Material = Stillroom.Engine.Rendering.Material;

namespace Stillroom.Raylib;

/// <summary>A linked GLSL program with its uniform locations looked up once by name.</summary>
internal sealed unsafe class ShaderProgram : IDisposable
{
    private const int Unresolved = int.MinValue;

    private readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);

    // By property number: a named value's location, asked of GL on its first use here and never looked up again.
    // Made with room for the names known now and more, so that a value first drawn late (a material that first
    // shows in the ending) does not grow it inside a frame.
    private int[] propertyLocations = [];

    private const int PropertyHeadroom = 64;

    // What was last sent to each of the first locations, by bits, with its kind and length: GL keeps a program's
    // uniforms while it lives, so a value equal to the last one sent is not sent again (most of a frame's uploads:
    // the frame's values and a draw's matrices, colours and samplers repeat from draw to draw and frame to frame).
    // A location past these is sent every time.
    private const int RememberedLocations = 96;
    private const int SlotLength = 16;
    private readonly int[] sent = new int[RememberedLocations * SlotLength];
    private readonly int[] sentKind = new int[RememberedLocations];

    private ShaderProgram(string name, uint id)
    {
        Name = name;
        Id = id;
        GrowPropertyLocations(ShaderProperty.Count + PropertyHeadroom);
        Mvp = Location("mvp");
        MatModel = Location("matModel");
        MatView = Location("matView");
        MatProjection = Location("matProjection");
        MatNormal = Location("matNormal");
        Texture0 = Location("texture0");
        ColDiffuse = Location("colDiffuse");
        LightCount = Location("lightCount");
        LightPos = Location("lightPos");
        LightColor = Location("lightColor");
        Ambient = Location("ambient");
        CameraPos = Location("cameraPos");
        ScreenSize = Location("screenSize");
        Unsnapped = Location("_Unsnapped");
    }

    public string Name { get; }

    /// <summary>The frame whose shared uniforms this program holds (so they are set once per frame).</summary>
    public int FrameStamp { get; set; } = -1;

    public uint Id { get; private set; }

    public int Mvp { get; }

    public int MatModel { get; }

    public int MatView { get; }

    public int MatProjection { get; }

    public int MatNormal { get; }

    public int Texture0 { get; }

    public int ColDiffuse { get; }

    public int LightCount { get; }

    public int LightPos { get; }

    public int LightColor { get; }

    public int Ambient { get; }

    public int CameraPos { get; }

    public int ScreenSize { get; }

    public int Unsnapped { get; }

    /// <summary>Compiles and links; null when GL refuses it.</summary>
    public static ShaderProgram? Compile(string name, string vertex, string fragment)
    {
        var vs = Encoding.UTF8.GetBytes(vertex + "\0");
        var fs = Encoding.UTF8.GetBytes(fragment + "\0");
        uint id;
        fixed (byte* v = vs)
        fixed (byte* f = fs)
            id = Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
        return id == 0 || id == Rlgl.GetShaderIdDefault() ? null : new ShaderProgram(name, id);
    }

    /// <summary>The uniform's location (-1 when the shader has none); the name is looked up in GL only the first time.</summary>
    public int Location(string uniform)
    {
        if (locations.TryGetValue(uniform, out var location))
            return location;
        var bytes = Encoding.UTF8.GetBytes(uniform + "\0");
        fixed (byte* p = bytes)
            location = Rlgl.GetLocationUniform(Id, (sbyte*)p);
        locations[uniform] = location;
        return location;
    }

    /// <summary>The named value's location (-1 when the shader has none), kept by its number after the first time.</summary>
    public int Location(ShaderProperty property)
    {
        var id = property.Id;
        if (id < propertyLocations.Length && propertyLocations[id] != Unresolved)
            return propertyLocations[id];
        if (id >= propertyLocations.Length)
            GrowPropertyLocations(id + 1);
        return propertyLocations[id] = Location(property.Name);
    }

    private void GrowPropertyLocations(int atLeast)
    {
        var old = propertyLocations.Length;
        Array.Resize(ref propertyLocations, Math.Max(atLeast, Math.Max(16, old * 2)));
        Array.Fill(propertyLocations, Unresolved, old, propertyLocations.Length - old);
    }

    public void SetMatrix(int location, Matrix4x4 rowVector)
    {
        if (location >= 0 && Changed(location, UniformKind.Matrix, new ReadOnlySpan<int>(&rowVector, SlotLength)))
            Rlgl.SetUniformMatrix(location, GlMath.ToGl(rowVector));
    }

    public void SetFloat(int location, float value) => Set(location, &value, ShaderUniformDataType.Float, 1);

    public void SetInt(int location, int value) => Set(location, &value, ShaderUniformDataType.Int, 1);

    public void SetVector2(int location, Vector2 value) => Set(location, &value, ShaderUniformDataType.Vec2, 2);

    public void SetVector3(int location, Vector3 value) => Set(location, &value, ShaderUniformDataType.Vec3, 3);

    public void SetVector4(int location, Vector4 value) => Set(location, &value, ShaderUniformDataType.Vec4, 4);

    private void Set(int location, void* value, ShaderUniformDataType type, int length)
    {
        if (location >= 0 && Changed(location, (UniformKind)type, new ReadOnlySpan<int>(value, length)))
            Rlgl.SetUniform(location, value, (int)type, 1);
    }

    public void SetVector4Array(int location, Vector4[] values, int count)
    {
        if (location < 0 || count <= 0)
            return;
        // An array takes a location per element: what was remembered for them no longer holds.
        for (var i = location; i < Math.Min(location + count, RememberedLocations); i++)
            sentKind[i] = 0;
        fixed (Vector4* p = values)
            Rlgl.SetUniform(location, p, (int)ShaderUniformDataType.Vec4, count);
    }

    /// <summary>Binds a texture to a unit and points the sampler uniform at it.</summary>
    public void SetTexture(int location, int unit, uint textureId)
    {
        if (location < 0)
            return;
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(textureId);
        Set(location, &unit, ShaderUniformDataType.Int, 1);
    }

    // False when the location last got exactly these bits as this kind; else remembers them.
    private bool Changed(int location, UniformKind kind, ReadOnlySpan<int> bits)
    {
        if (location >= RememberedLocations)
            return true;
        var tag = ((int)kind << 8) | bits.Length;
        var slot = sent.AsSpan(location * SlotLength, bits.Length);
        if (sentKind[location] == tag && slot.SequenceEqual(bits))
            return false;
        bits.CopyTo(slot);
        sentKind[location] = tag;
        return true;
    }

    // Raylib's uniform types, and one for matrices. A slot's tag holds the length too, so a fresh slot's 0 matches nothing.
    private enum UniformKind
    {
        Matrix = 100,
    }

    public void Dispose()
    {
        if (Id != 0)
            Rlgl.UnloadShaderProgram(Id);
        Id = 0;
    }
}

/// <summary>
/// Shaders by name: the game's registered sources, compiled on first use (and again if it registers a new
/// source under the name), else the backend's built-ins. A shader that fails logs one error and falls back.
/// </summary>
internal sealed class ShaderLibrary : IDisposable
{
    private readonly Graphics graphics;
    private readonly Log log;
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ShaderProgram> builtins = new(StringComparer.Ordinal);
    private readonly List<ShaderProgram> programs = [];

    public ShaderLibrary(Graphics graphics, Log log)
    {
        this.graphics = graphics;
        this.log = log;
    }

    /// <summary>A scene shader; unknown or broken names fall back to the built-in lit shader.</summary>
    public ShaderProgram Scene(string name) => Get(name, BuiltInShaders.Lit);

    /// <summary>The material's scene shader, as <see cref="Scene(string)"/> gives it.</summary>
    public ShaderProgram Scene(Material material) => Remembered(material, BuiltInShaders.Lit);

    /// <summary>The material's full-screen shader (unknown or broken names: the plain copy); none: the plain copy.</summary>
    public ShaderProgram FullScreen(Material? material) =>
        material is null ? Remembered(ref plainCopy, BuiltInShaders.Blit, BuiltInShaders.Blit) : Remembered(material, BuiltInShaders.Blit);

    private Choice? plainCopy;

    // Made with the library: a material first drawn late in the game (shown only in the ending) takes one of these
    // rather than allocating inside its frame.
    private readonly Stack<Choice> spareChoices = new(Enumerable.Range(0, SpareChoices).Select(_ => new Choice()));

    private const int SpareChoices = 128;

    // Found by name once, then kept on the material while its shader's name (the same string) and the game's
    // registered shaders stay as they were: every draw would otherwise look its name up twice or three times.
    private ShaderProgram Remembered(Material material, string fallback)
    {
        var choice = material.DeviceHandle as Choice;
        var program = Remembered(ref choice, material.ShaderName, fallback);
        material.DeviceHandle = choice;
        return program;
    }

    private ShaderProgram Remembered(ref Choice? choice, string name, string fallback)
    {
        var generation = graphics.ShaderGeneration;
        if (choice is not null && choice.Library == this && ReferenceEquals(choice.Name, name) &&
            ReferenceEquals(choice.Fallback, fallback) && choice.Generation == generation)
            return choice.Program;
        var program = Get(name, fallback);
        choice ??= spareChoices.Count > 0 ? spareChoices.Pop() : new Choice();
        (choice.Library, choice.Name, choice.Fallback, choice.Generation, choice.Program) = (this, name, fallback, generation, program);
        return program;
    }

    private ShaderProgram Get(string name, string fallback)
    {
        var registered = graphics.FindShader(name);
        if (registered is null)
        {
            if (BuiltInShaders.Find(name) is not null)
                return Builtin(name);
            if (!entries.ContainsKey(name))
            {
                log.Error($"No shader named \"{name}\": drawing with \"{fallback}\".");
                entries[name] = new Entry(null, null);
            }

            return Builtin(fallback);
        }

        if (!entries.TryGetValue(name, out var entry) || !ReferenceEquals(entry.Source, registered))
        {
            var program = Compile(name, registered.Vertex, registered.Fragment);
            if (program is null)
                log.Error($"Shader \"{name}\" does not compile or link: drawing with \"{FallbackFor(name, fallback)}\".");
            entry = new Entry(registered, program);
            entries[name] = entry;
        }

        return entry.Program ?? Builtin(FallbackFor(name, fallback));
    }

    // A game shader registered under a built-in's name falls back to that built-in.
    private static string FallbackFor(string name, string fallback) => BuiltInShaders.Find(name) is not null ? name : fallback;

    /// <summary>One of the backend's own shaders; these must compile, or the GPU cannot run the game at all.</summary>
    private ShaderProgram Builtin(string name)
    {
        if (builtins.TryGetValue(name, out var program))
            return program;
        var (vertex, fragment) = BuiltInShaders.Find(name) ?? throw new ArgumentException($"No built-in shader \"{name}\".");
        program = Compile(name, vertex, fragment)
            ?? throw new InvalidOperationException($"The built-in shader \"{name}\" does not compile on this GPU.");
        builtins[name] = program;
        return program;
    }

    private ShaderProgram? Compile(string name, string vertex, string fragment)
    {
        var program = ShaderProgram.Compile(name, vertex, fragment);
        if (program is not null)
            programs.Add(program);
        return program;
    }

    public void Dispose()
    {
        foreach (var p in programs)
            p.Dispose();
        programs.Clear();
        entries.Clear();
        builtins.Clear();
    }

    private readonly record struct Entry(ShaderSource? Source, ShaderProgram? Program);

    private sealed class Choice
    {
        public ShaderLibrary Library = null!;
        public string Name = "";
        public string Fallback = "";
        public int Generation;
        public ShaderProgram Program = null!;
    }
}
