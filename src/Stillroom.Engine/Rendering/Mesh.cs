using System.Numerics;

namespace Stillroom.Engine.Rendering;

/// <summary>Triangle geometry built in code. The backend uploads it once and keeps its handle in <see cref="DeviceHandle"/>.</summary>
public sealed class Mesh
{
    public string Name { get; init; } = "mesh";

    public Vector3[] Vertices { get; init; } = [];

    public Vector3[] Normals { get; init; } = [];

    public Vector2[] Uvs { get; init; } = [];

    /// <summary>Per-vertex colours; empty means white.</summary>
    public Color[] Colors { get; init; } = [];

    /// <summary>Three indices per triangle, clockwise seen from the front (left-handed).</summary>
    public int[] Indices { get; init; } = [];

    /// <summary>The backend's uploaded copy (owned and freed by the backend).</summary>
    public object? DeviceHandle { get; set; }
}
