using System.Numerics;
using Stillroom.Engine.Core;
using Stillroom.Engine.Physics;

namespace Stillroom.Engine.Rendering;

/// <summary>A perspective camera looking along its object's forward (+z). The first active main camera draws the game.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.05f;

    public float FarClip { get; set; } = 500f;

    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>Tagged as the main camera.</summary>
    public bool IsMain { get; set; } = true;

    /// <summary>
    /// Pixel size of the camera's image; null: the view's. An effect that shows the image at a lower resolution
    /// sets it, so the scene is drawn only at the pixels that are shown; the picture keeps the view's aspect.
    /// </summary>
    public (int Width, int Height)? ImageSize { get; set; }

    /// <summary>Width over height of the game view (the window less any strip kept under it).</summary>
    public float Aspect
    {
        get
        {
            var view = World.Graphics.ViewRect;
            return (float)view.Width / view.Height;
        }
    }

    /// <summary>
    /// Viewport coordinates of a world point: x 0 (left) to 1 (right), y 0 (bottom) to 1 (top), z the distance in
    /// front of the camera along its forward, in world units.
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Owner.Position, Quaternion.Inverse(Owner.Rotation));
        var tanHalf = MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);
        if (local.Z == 0)
            return new Vector3(0.5f, 0.5f, 0);
        var x = local.X / (local.Z * tanHalf * Aspect);
        var y = local.Y / (local.Z * tanHalf);
        return new Vector3(0.5f + (0.5f * x), 0.5f + (0.5f * y), local.Z);
    }

    /// <summary>The ray from the camera through a viewport point (x, y in 0..1, y up).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var tanHalf = MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);
        var local = new Vector3((viewport.X - 0.5f) * 2f * tanHalf * Aspect, (viewport.Y - 0.5f) * 2f * tanHalf, 1f);
        var direction = Vector3.Normalize(Vector3.Transform(local, Owner.Rotation));
        return new Ray(Owner.Position, direction);
    }

    /// <summary>The ray through a window pixel (origin top left, y down), as the game view shows it.</summary>
    public Ray ScreenPointToRay(Vector2 pixel)
    {
        var view = World.Graphics.ViewRect;
        return ViewportPointToRay(new Vector2((pixel.X - view.X) / view.Width, 1f - ((pixel.Y - view.Y) / view.Height)));
    }

    /// <summary>World-to-view matrix (view space: x right, y up, z forward; row-vector convention).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(Owner.Rotation) * Matrix4x4.CreateTranslation(Owner.Position), out var view);
            return view;
        }
    }
}

/// <summary>Draws a mesh with a material at its object's placement.</summary>
public sealed class MeshRenderer : Component
{
    private Material? instance;

    public Mesh? Mesh { get; set; }

    /// <summary>The material as the scene gave it, possibly shared with other renderers.</summary>
    public Material? SharedMaterial { get; set; }

    /// <summary>This renderer's own copy of its material, made on first use so changes touch no other renderer.</summary>
    public Material? Material
    {
        get
        {
            if (instance is null && SharedMaterial is not null)
            {
                instance = SharedMaterial.Clone();
                SharedMaterial = instance;
            }

            return instance ?? SharedMaterial;
        }
        set
        {
            instance = value;
            SharedMaterial = value;
        }
    }

    /// <summary>Drawn without the retro vertex snapping (UI, text, billboards).</summary>
    public bool Unsnapped { get; set; }
}

public enum LightKind
{
    Point,
    Directional,
}

/// <summary>A light source. Only lights on active objects light anything.</summary>
public sealed class Light : Component
{
    public LightKind Kind { get; set; } = LightKind.Point;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Point lights: distance at which the light has faded out, world units.</summary>
    public float Range { get; set; } = 6f;
}
