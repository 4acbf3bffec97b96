using System.Numerics;
using Stillroom.Engine.Rendering;

namespace Stillroom.Engine.Testing;

/// <summary>Checks on built meshes that tests of the mesh builder and of what is made with it share.</summary>
public static class MeshChecks
{
    /// <summary>
    /// The first triangle that does not run clockwise seen from the side its vertices' normals face (null: none).
    /// Left-handed: a clockwise triangle seen from its front has (b − a) × (c − a) toward the viewer.
    /// </summary>
    public static int? FirstMisWoundTriangle(Mesh mesh)
    {
        for (var i = 0; i + 2 < mesh.Indices.Length; i += 3)
        {
            var (a, b, c) = (mesh.Vertices[mesh.Indices[i]], mesh.Vertices[mesh.Indices[i + 1]], mesh.Vertices[mesh.Indices[i + 2]]);
            var facing = Vector3.Cross(b - a, c - a);
            for (var k = 0; k < 3; k++)
            {
                if (Vector3.Dot(facing, mesh.Normals[mesh.Indices[i + k]]) <= 0)
                    return i / 3;
            }
        }

        return null;
    }
}
