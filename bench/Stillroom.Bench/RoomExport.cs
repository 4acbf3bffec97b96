using System.Numerics;
using Stillroom.Engine.Core;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Testing;
using Stillroom.Game;
using Stillroom.Game.Render;
using Stillroom.Raylib;

namespace Stillroom.Bench;

/// <summary>
/// The room as the game draws it, written to a file for the bare loop: every mesh renderer expanded the way the
/// backend uploads it, in the backend's order (opaque in scene order, see-through farthest first), with its
/// matrices, material values and textures; the shaders; the lights and global values; the two passes' materials.
/// </summary>
internal static class RoomExport
{
    public static void Write(string path, GameSettings settings, int width, int height)
    {
        var test = new TestWorld(0.02f);
        test.World.App.ScreenWidth = width;
        test.World.App.ScreenHeight = height;
        var context = new GameContext(settings, new LaunchOptions { Headless = true, NoAds = true });
        StillroomGame.Install(test.World, context);
        test.World.Scenes.LoadNow(StillroomGame.RoomSceneIndex);
        test.Step(10);
        var world = test.World;
        var camera = world.Graphics.MainCamera ?? throw new InvalidOperationException("The room has no main camera.");
        var look = camera.Owner.Get<Vintora>()!;
        var grade = camera.Owner.Get<ColorGrading>()!;

        using var file = File.Create(path);
        using var w = new BinaryWriter(file);
        var textures = new List<Texture>();

        var view = GlMath.View(camera);
        var projection = GlMath.Projection(camera, width / (float)height);
        w.Write(look.customRes.x);
        w.Write(look.customRes.y);
        WriteColor(w, camera.ClearColor);
        WriteMatrix(w, view);
        WriteMatrix(w, projection);
        WriteVector3(w, camera.Owner.Position);
        WriteColor(w, world.Graphics.AmbientLight);

        var lights = world.FindAll<Light>().Where(l => l.IsActiveAndEnabled).Take(SceneRendererLimits.MaxLights).ToList();
        w.Write(lights.Count);
        foreach (var light in lights)
        {
            var pos = light.Kind == LightKind.Point ? new Vector4(light.Owner.Position, 1) : new Vector4(-light.Owner.Forward, 0);
            var c = light.Color;
            WriteVector4(w, pos);
            WriteVector4(w, new Vector4(c.R * light.Intensity, c.G * light.Intensity, c.B * light.Intensity, light.Range));
        }

        WriteNamed(w, world.Graphics.GlobalFloats);
        w.Write(world.Graphics.Shaders.Count);
        foreach (var (name, source) in world.Graphics.Shaders)
        {
            w.Write(name);
            w.Write(source.Vertex);
            w.Write(source.Fragment);
        }

        var renderers = world.FindAll<MeshRenderer>()
            .Where(r => r.IsActiveAndEnabled && r.Mesh is not null && r.SharedMaterial is not null).ToList();
        var opaque = renderers.Where(r => r.SharedMaterial!.Color.A >= 0.999f);
        var seeThrough = renderers.Where(r => r.SharedMaterial!.Color.A < 0.999f)
            .OrderByDescending(r => Vector3.DistanceSquared(r.Owner.Position, camera.Owner.Position));
        var ordered = opaque.Select(r => (r, false)).Concat(seeThrough.Select(r => (r, true))).ToList();
        w.Write(ordered.Count);
        foreach (var (renderer, blended) in ordered)
            WriteDraw(w, renderer, blended, textures);

        WriteMaterial(w, grade.GradingMaterial!, textures);
        WriteMaterial(w, look.ColorDepthMaterial!, textures);

        w.Write(textures.Count);
        foreach (var t in textures)
        {
            w.Write(t.Width);
            w.Write(t.Height);
            w.Write(t.Filter == FilterMode.Point);
            w.Write(t.Pixels.Length);
            w.Write(t.Pixels);
        }
    }

    private static void WriteDraw(BinaryWriter w, MeshRenderer renderer, bool blended, List<Texture> textures)
    {
        var mesh = renderer.Mesh!;
        var material = renderer.SharedMaterial!;
        w.Write(material.ShaderName);
        w.Write(blended);
        w.Write(renderer.Unsnapped);
        var model = renderer.Owner.LocalToWorld;
        WriteMatrix(w, model);
        WriteMatrix(w, GlMath.NormalMatrix(model));
        WriteColor(w, material.Color);
        w.Write(TextureIndex(material.MainTexture, textures));
        WriteMaterial(w, material, textures);

        // Expanded as the backend uploads it: no index buffer.
        var indices = mesh.Indices;
        var count = indices.Length > 0 ? indices.Length - (indices.Length % 3) : mesh.Vertices.Length - (mesh.Vertices.Length % 3);
        w.Write(count);
        for (var i = 0; i < count; i++)
        {
            var v = indices.Length > 0 ? indices[i] : i;
            if ((uint)v >= (uint)mesh.Vertices.Length)
                v = 0;
            WriteVector3(w, mesh.Vertices.Length > 0 ? mesh.Vertices[v] : Vector3.Zero);
            var uv = v < mesh.Uvs.Length ? mesh.Uvs[v] : Vector2.Zero;
            w.Write(uv.X);
            w.Write(uv.Y);
            WriteVector3(w, v < mesh.Normals.Length ? mesh.Normals[v] : Vector3.UnitY);
            WriteColor(w, v < mesh.Colors.Length ? mesh.Colors[v] : Color.White);
        }
    }

    private static void WriteMaterial(BinaryWriter w, Material material, List<Texture> textures)
    {
        WriteNamed(w, material.Floats);
        w.Write(material.Vectors.Count);
        foreach (var (name, value) in material.Vectors)
        {
            w.Write(name);
            WriteVector4(w, value);
        }

        w.Write(material.Textures.Count);
        foreach (var (name, value) in material.Textures)
        {
            w.Write(name);
            w.Write(TextureIndex(value, textures));
        }
    }

    private static int TextureIndex(Texture? texture, List<Texture> textures)
    {
        if (texture is null)
            return -1;
        var i = textures.IndexOf(texture);
        if (i >= 0)
            return i;
        textures.Add(texture);
        return textures.Count - 1;
    }

    private static void WriteNamed(BinaryWriter w, IReadOnlyDictionary<string, float> values)
    {
        w.Write(values.Count);
        foreach (var (name, value) in values)
        {
            w.Write(name);
            w.Write(value);
        }
    }

    private static void WriteMatrix(BinaryWriter w, Matrix4x4 m)
    {
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
                w.Write(m[r, c]);
        }
    }

    private static void WriteVector3(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    private static void WriteVector4(BinaryWriter w, Vector4 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
        w.Write(v.W);
    }

    private static void WriteColor(BinaryWriter w, Color c) => WriteVector4(w, c.ToVector4());
}

/// <summary>The backend's light limit (its renderer is internal).</summary>
internal static class SceneRendererLimits
{
    public const int MaxLights = 8;
}
