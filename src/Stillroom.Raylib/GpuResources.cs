using System.Numerics;
using Raylib_cs;
using Stillroom.Engine.Rendering;
using EngineMesh = Stillroom.Engine.Rendering.Mesh;
using EngineTexture = Stillroom.Engine.Rendering.Texture;

namespace Stillroom.Raylib;

/// <summary>Every native handle the backend made, so closing the window frees them all once.</summary>
internal sealed class GpuResources : IDisposable
{
    private readonly List<IDisposable> owned = [];

    public T Track<T>(T resource)
        where T : IDisposable
    {
        owned.Add(resource);
        return resource;
    }

    /// <summary>How many resources are held: a mark to tell later ones from earlier (<see cref="MadeSince"/>).</summary>
    public int Count => owned.Count;

    /// <summary>Whether this resource is held and was made after <paramref name="mark"/> (an earlier <see cref="Count"/>).</summary>
    public bool MadeSince(IDisposable resource, int mark) => owned.LastIndexOf(resource) >= mark;

    /// <summary>Frees one resource now (a target replaced after a resize).</summary>
    public void Release(IDisposable resource)
    {
        owned.Remove(resource);
        resource.Dispose();
    }

    public void Dispose()
    {
        for (var i = owned.Count - 1; i >= 0; i--)
            owned[i].Dispose();
        owned.Clear();
    }
}

/// <summary>
/// A mesh on the GPU: a vertex array with position, uv, normal and colour buffers, drawn through 16-bit indices when
/// its vertices fit them (each shared vertex is then shaded once), else unindexed.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private const int MaxIndexedVertices = ushort.MaxValue + 1;

    private readonly uint vao;
    private readonly uint[] buffers = new uint[5];
    private readonly bool indexed;
    private MeshParts? parts;
    private bool wholeFound = true;
    private bool disposed;

    private GpuMesh(uint vao, int vertexCount, bool indexed, Vector3 boundsMin, Vector3 boundsMax)
    {
        this.vao = vao;
        this.indexed = indexed;
        VertexCount = vertexCount;
        BoundsMin = boundsMin;
        BoundsMax = boundsMax;
    }

    /// <summary>Vertices drawn: three per triangle.</summary>
    public int VertexCount { get; }

    /// <summary>Corners of the box around the mesh's vertices, in its own space (for culling).</summary>
    public Vector3 BoundsMin { get; }

    public Vector3 BoundsMax { get; }

    /// <summary>Triangles the last <see cref="FindInView"/> left to draw (all of them for a mesh drawn whole).</summary>
    public int TrianglesFound => wholeFound ? VertexCount / 3 : parts!.FoundTriangles;

    /// <summary>Uploads a mesh: indexed when it has indices and at most 65536 vertices (raylib draws 16-bit indices).</summary>
    public static GpuMesh Upload(EngineMesh mesh)
    {
        var indices = mesh.Indices;
        var count = indices.Length > 0 ? indices.Length - (indices.Length % 3) : mesh.Vertices.Length - (mesh.Vertices.Length % 3);
        var indexed = indices.Length > 0 && mesh.Vertices.Length is > 0 and <= MaxIndexedVertices;
        var stored = indexed ? mesh.Vertices.Length : count;
        var positions = new Vector3[stored];
        var uvs = new Vector2[stored];
        var normals = new Vector3[stored];
        var colors = new Vector4[stored];
        for (var i = 0; i < stored; i++)
        {
            var v = indexed || indices.Length == 0 ? i : indices[i];
            if ((uint)v >= (uint)mesh.Vertices.Length)
                v = 0;
            positions[i] = mesh.Vertices.Length > 0 ? mesh.Vertices[v] : Vector3.Zero;
            uvs[i] = v < mesh.Uvs.Length ? mesh.Uvs[v] : Vector2.Zero;
            normals[i] = v < mesh.Normals.Length ? mesh.Normals[v] : Vector3.UnitY;
            colors[i] = v < mesh.Colors.Length ? mesh.Colors[v].ToVector4() : Vector4.One;
        }

        var min = stored > 0 ? new Vector3(float.MaxValue) : Vector3.Zero;
        var max = stored > 0 ? new Vector3(float.MinValue) : Vector3.Zero;
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        var vao = Rlgl.LoadVertexArray();
        var gpu = new GpuMesh(vao, count, indexed, min, max);
        var shorts = indexed ? new ushort[count] : [];
        for (var i = 0; i < shorts.Length; i++)
            shorts[i] = (uint)indices[i] < (uint)mesh.Vertices.Length ? (ushort)indices[i] : (ushort)0;
        gpu.parts = MeshParts.For(positions, shorts, count / 3);
        Rlgl.EnableVertexArray(vao);
        fixed (Vector3* p = positions)
            gpu.buffers[0] = Attribute(0, p, stored * sizeof(Vector3), 3);
        fixed (Vector2* p = uvs)
            gpu.buffers[1] = Attribute(1, p, stored * sizeof(Vector2), 2);
        fixed (Vector3* p = normals)
            gpu.buffers[2] = Attribute(2, p, stored * sizeof(Vector3), 3);
        fixed (Vector4* p = colors)
            gpu.buffers[3] = Attribute(3, p, stored * sizeof(Vector4), 4);
        if (indexed)
        {
            fixed (ushort* p = shorts)
                gpu.buffers[4] = Rlgl.LoadVertexBufferElement(p, Math.Max(count * sizeof(ushort), 1), false);
        }

        Rlgl.DisableVertexArray();
        return gpu;
    }

    // Attribute locations are raylib's defaults, bound by name when every shader is linked.
    private static uint Attribute(uint location, void* data, int bytes, int components)
    {
        var vbo = Rlgl.LoadVertexBuffer(data, Math.Max(bytes, 1), false);
        Rlgl.SetVertexAttribute(location, components, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(location);
        return vbo;
    }

    /// <summary>
    /// Whether any of a mesh that passed the box test is in view under <paramref name="mvp"/>: a large mesh keeps
    /// the runs of its triangles that are (see <see cref="MeshParts"/>), widened by <paramref name="margin"/>; a
    /// margin that is not finite keeps the whole mesh. <see cref="Draw"/> then draws what was kept.
    /// </summary>
    public bool FindInView(in Matrix4x4 mvp, float margin)
    {
        wholeFound = parts is null || !float.IsFinite(margin);
        return wholeFound || parts!.Find(mvp, margin);
    }

    /// <summary>Draws the whole mesh, or the runs the last <see cref="FindInView"/> kept.</summary>
    public void Draw()
    {
        if (VertexCount == 0 || disposed)
            return;
        Rlgl.EnableVertexArray(vao);
        if (wholeFound)
            DrawTriangles(0, VertexCount / 3);
        else
        {
            for (var i = 0; i < parts!.RunCount; i++)
                DrawTriangles(parts.RunFirst(i), parts.RunLength(i));
        }

        Rlgl.DisableVertexArray();
    }

    private void DrawTriangles(int first, int count)
    {
        if (indexed)
            Rlgl.DrawVertexArrayElements(3 * first, 3 * count, null);
        else
            Rlgl.DrawVertexArray(3 * first, 3 * count);
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        foreach (var b in buffers)
        {
            if (b != 0)
                Rlgl.UnloadVertexBuffer(b);
        }

        Rlgl.UnloadVertexArray(vao);
    }
}

/// <summary>A texture on the GPU, uploaded from an engine texture and again whenever its version changes.</summary>
internal sealed unsafe class GpuTexture : IDisposable
{
    private GpuTexture(uint id, int width, int height, int version)
    {
        Id = id;
        Width = width;
        Height = height;
        Version = version;
    }

    public uint Id { get; private set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public int Version { get; private set; }

    public FilterMode Filter { get; private set; } = (FilterMode)(-1);

    /// <summary>The texture's GPU copy, made or refreshed as needed.</summary>
    public static GpuTexture For(EngineTexture texture, GpuResources resources)
    {
        if (texture.DeviceHandle is GpuTexture gpu)
        {
            if (gpu.Version != texture.Version)
                gpu.Refresh(texture);
        }
        else
        {
            gpu = resources.Track(new GpuTexture(Load(texture), texture.Width, texture.Height, texture.Version));
            texture.DeviceHandle = gpu;
        }

        gpu.SetFilter(texture.Filter);
        return gpu;
    }

    /// <summary>A texture of our own from RGBA rows, row 0 at v = 0 (the font atlas, the white texture).</summary>
    public static GpuTexture FromPixels(byte[] rgba, int width, int height, FilterMode filter)
    {
        var gpu = new GpuTexture(LoadRows(rgba, width, height), width, height, 0);
        gpu.SetFilter(filter);
        return gpu;
    }

    public Texture2D AsRaylib() => new() { Id = Id, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public void SetFilter(FilterMode filter)
    {
        if (filter == Filter)
            return;
        Filter = filter;
        var mode = filter == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        Rlgl.TextureParameters(Id, Rlgl.TEXTURE_MIN_FILTER, mode);
        Rlgl.TextureParameters(Id, Rlgl.TEXTURE_MAG_FILTER, mode);
    }

    private void Refresh(EngineTexture texture)
    {
        Version = texture.Version;
        if (texture.Width == Width && texture.Height == Height && Id != 0 && texture.Pixels.Length >= Width * Height * 4)
        {
            fixed (byte* p = texture.Pixels)
                Rlgl.UpdateTexture(Id, 0, 0, Width, Height, PixelFormat.UncompressedR8G8B8A8, p);
            return;
        }

        if (Id != 0)
            Rlgl.UnloadTexture(Id);
        Id = Load(texture);
        Width = texture.Width;
        Height = texture.Height;
        Filter = (FilterMode)(-1);
    }

    private static uint Load(EngineTexture texture)
    {
        if (texture.Width <= 0 || texture.Height <= 0 || texture.Pixels.Length < texture.Width * texture.Height * 4)
            return LoadRows([255, 255, 255, 255], 1, 1);
        return LoadRows(texture.Pixels, texture.Width, texture.Height);
    }

    // Engine images are stored top row first and meshes read their first row at uv v = 0: GL's first row, as given.
    private static uint LoadRows(byte[] rgba, int width, int height)
    {
        uint id;
        fixed (byte* p = rgba)
            id = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_REPEAT);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_REPEAT);
        return id;
    }

    public void Dispose()
    {
        if (Id != 0)
            Rlgl.UnloadTexture(Id);
        Id = 0;
    }
}

/// <summary>An offscreen colour-and-depth target: a camera's image, a pooled temporary, a world canvas.</summary>
internal sealed class GpuTarget : IDisposable
{
    private GpuTarget(RenderTexture2D target, int width, int height)
    {
        Target = target;
        Width = width;
        Height = height;
    }

    public RenderTexture2D Target { get; private set; }

    public int Width { get; }

    public int Height { get; }

    public FilterMode Filter { get; private set; } = (FilterMode)(-1);

    public static GpuTarget Create(int width, int height)
    {
        var target = Raylib_cs.Raylib.LoadRenderTexture(Math.Max(1, width), Math.Max(1, height));
        Rlgl.TextureParameters(target.Texture.Id, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(target.Texture.Id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        return new GpuTarget(target, Math.Max(1, width), Math.Max(1, height));
    }

    public void SetFilter(FilterMode filter)
    {
        if (filter == Filter)
            return;
        Filter = filter;
        var mode = filter == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        Rlgl.TextureParameters(Target.Texture.Id, Rlgl.TEXTURE_MIN_FILTER, mode);
        Rlgl.TextureParameters(Target.Texture.Id, Rlgl.TEXTURE_MAG_FILTER, mode);
    }

    public void Dispose()
    {
        if (Target.Id != 0)
            Raylib_cs.Raylib.UnloadRenderTexture(Target);
        Target = default;
    }
}
