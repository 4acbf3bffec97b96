using System.Numerics;
using Stillroom.Engine.Core;
using Stillroom.Engine.Rendering;

namespace Stillroom.Raylib;

/// <summary>
/// The engine's left-handed, row-vector matrices turned into what OpenGL expects. The engine looks along +z;
/// GL's view space looks along -z, so the view gains a z flip. Matrices stay row-vector until <see cref="ToGl"/>.
/// </summary>
public static class GlMath
{
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>World to GL view space (x right, y up, the camera looking down -z).</summary>
    public static Matrix4x4 View(Camera camera) => camera.ViewMatrix * FlipZ;

    /// <summary>GL perspective (depth -1 to 1) in row-vector form, from a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fieldOfViewDegrees * 0.5f * MathF.PI / 180f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>The camera's projection for a target of that aspect.</summary>
    public static Matrix4x4 Projection(Camera camera, float aspect) =>
        Perspective(camera.FieldOfView, aspect, camera.NearClip, camera.FarClip);

    /// <summary>An object's world rotation and position without its scale: canvases and text have sizes of their own.</summary>
    public static Matrix4x4 Placement(SceneObject obj) =>
        Matrix4x4.CreateFromQuaternion(obj.Rotation) * Matrix4x4.CreateTranslation(obj.Position);

    /// <summary>Row-vector to the column-vector layout raylib hands to glUniformMatrix4fv.</summary>
    public static Matrix4x4 ToGl(Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);

    /// <summary>Normal matrix: the inverse transpose of the model matrix (row-vector form).</summary>
    public static Matrix4x4 NormalMatrix(Matrix4x4 model)
    {
        if (!Matrix4x4.Invert(model, out var inverse))
            return Matrix4x4.Identity;
        var normal = Matrix4x4.Transpose(inverse);
        normal.M41 = normal.M42 = normal.M43 = 0;
        normal.M14 = normal.M24 = normal.M34 = 0;
        normal.M44 = 1;
        return normal;
    }

    /// <summary>Where a world point lands in normalised device coordinates (x, y -1..1, y up), as the GPU sees it.</summary>
    public static Vector3 WorldToNdc(Vector3 world, Matrix4x4 viewProjection, out float clipW)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), viewProjection);
        clipW = clip.W;
        return clipW == 0 ? Vector3.Zero : new Vector3(clip.X, clip.Y, clip.Z) / clipW;
    }
}
