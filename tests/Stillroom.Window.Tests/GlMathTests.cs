/*
 * Checks, without opening a window, that the matrices GlMath builds for raylib give the same
 * picture as the engine's camera, and that KeyMap covers the engine's keys. The camera tests share
 * one path: MakeCamera poses a camera in a fresh TestWorld, ViewProjection joins its two matrices,
 * and GlMath.WorldToNdc projects chosen points for comparison. The normal matrix, GL layout and
 * key tests need no camera and call the backend's helpers directly.
 */
using System.Numerics;
using Stillroom.Engine.Input;
using Stillroom.Engine.Mathematics;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Testing;
using Stillroom.Raylib;

namespace Stillroom.Window.Tests;

/// <summary>The backend's matrices, headless: what the GPU draws must agree with the engine's own projection.</summary>
public class GlMathTests
{
    /// <summary>
    /// Width and height reach the camera only through the world's App, and ViewProjection later
    /// reads camera.Aspect. The clip planes, 0.05 and 100, are fixed here, and the clipping test
    /// picks its depths around them.
    /// </summary>
    private static (Camera Camera, TestWorld Test) MakeCamera(Vector3 position, Vector3 euler, float fov, int width, int height)
    {
        var test = new TestWorld();
        test.World.App.ScreenWidth = width;
        test.World.App.ScreenHeight = height;
        var obj = test.World.CreateObject("Camera");
        obj.Position = position;
        obj.EulerAngles = euler;
        var camera = obj.Add(new Camera { FieldOfView = fov, NearClip = 0.05f, FarClip = 100 });
        return (camera, test);
    }

    /// <summary>
    /// System.Numerics multiplies row vectors from the left, so the view comes first; swapping the
    /// factors would project before moving into camera space.
    /// </summary>
    private static Matrix4x4 ViewProjection(Camera camera) =>
        GlMath.View(camera) * GlMath.Projection(camera, camera.Aspect);

    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0, 60, 1280, 720)]
    [InlineData(1, 1.2f, -3, 10, 35, 0, 60, 1280, 720)]
    [InlineData(-2, 0.5f, 4, -20, 200, 5, 45, 800, 600)]
    [InlineData(0, 3, 0, 89, 0, 0, 90, 320, 240)]
    public void DrawnPositionMatchesWorldToViewportPoint(float px, float py, float pz, float ex, float ey, float ez, float fov, int width, int height)
    {
        var (camera, _) = MakeCamera(new Vector3(px, py, pz), new Vector3(ex, ey, ez), fov, width, height);
        var viewProjection = ViewProjection(camera);
        var forward = camera.Owner.Forward;
        var right = camera.Owner.Right;
        var up = camera.Owner.Up;
        // Offsets are measured along the camera's own axes, so offset.Z is the depth whatever the
        // pose, and all four depths (0.5 to 8) lie between the clip planes.
        foreach (var offset in new[] { new Vector3(0, 0, 5), new Vector3(1.5f, -0.7f, 3), new Vector3(-2, 1, 8), new Vector3(0.3f, 0.2f, 0.5f) })
        {
            var world = camera.Owner.Position + (right * offset.X) + (up * offset.Y) + (forward * offset.Z);
            var expected = camera.WorldToViewportPoint(world);
            var ndc = GlMath.WorldToNdc(world, viewProjection, out var w);
            // NDC runs from -1 to 1 and viewport coordinates from 0 to 1, so an NDC of 0 maps to
            // 0.5, the centre.
            Assert.Equal(expected.X, (ndc.X + 1) / 2, 3);
            Assert.Equal(expected.Y, (ndc.Y + 1) / 2, 3);
            Assert.Equal(expected.Z, w, 3); // GL's clip w is the distance along the camera's forward
            Assert.InRange(ndc.Z, -1f, 1f);
        }
    }

    [Fact]
    public void Points_behind_the_camera_or_past_the_clip_planes_are_clipped()
    {
        var (camera, _) = MakeCamera(Vector3.Zero, Vector3.Zero, 60, 1280, 720);
        var viewProjection = ViewProjection(camera);
        GlMath.WorldToNdc(new Vector3(0, 0, -2), viewProjection, out var behind);
        Assert.True(behind < 0);
        // A depth of 0.01 is nearer than the near plane at 0.05, and 200 below is beyond the far
        // plane at 100, so each falls outside GL's -1 to 1 depth range.
        Assert.True(GlMath.WorldToNdc(new Vector3(0, 0, 0.01f), viewProjection, out _).Z < -1);
        Assert.True(GlMath.WorldToNdc(new Vector3(0, 0, 200), viewProjection, out _).Z > 1);
    }

    [Fact]
    public void Front_faces_wind_clockwise_on_screen_so_the_renderer_culls_GL_front_faces()
    {
        // A triangle clockwise seen from its front (the engine's rule), facing a camera that looks at it.
        var (camera, _) = MakeCamera(new Vector3(0.5f, 0.2f, -1), new Vector3(0, 20, 0), 60, 1280, 720);
        var viewProjection = ViewProjection(camera);
        Vector3[] front = [new(-1, 1, 5), new(1, 1, 5), new(1, -1, 5)];
        var a = Ndc(front[0]);
        var b = Ndc(front[1]);
        var c = Ndc(front[2]);
        // Twice the triangle's signed area, with y up: corners (-1, 1), (1, 1), (1, -1) give 2 *
        // -2 - 2 * 0 = -4, and negative means clockwise.
        var signedArea = ((b.X - a.X) * (c.Y - a.Y)) - ((c.X - a.X) * (b.Y - a.Y));
        Assert.True(signedArea < 0, "front faces must reach GL clockwise (GL's back faces), which is why the renderer culls GL's front");

        Vector2 Ndc(Vector3 p)
        {
            var n = GlMath.WorldToNdc(p, viewProjection, out _);
            return new Vector2(n.X, n.Y);
        }
    }

    [Fact]
    public void Normal_matrix_keeps_normals_perpendicular_under_uneven_scale()
    {
        var model = Matrix4x4.CreateScale(4, 1, 0.5f) * Matrix4x4.CreateFromQuaternion(RotationMath.FromEuler(new Vector3(10, 40, 0))) *
                    Matrix4x4.CreateTranslation(3, 2, 1);
        // Tangent and normal start perpendicular. Scaling both by (4, 1) would give (4, 1) and (4,
        // -1), whose dot product is 15; the normal needs the inverse scale, (0.25, -1), to bring
        // it back to 0.
        var tangent = Vector3.Normalize(new Vector3(1, 1, 0));
        var normal = Vector3.Normalize(new Vector3(1, -1, 0));
        var worldTangent = Vector3.TransformNormal(tangent, model);
        var worldNormal = Vector3.TransformNormal(normal, GlMath.NormalMatrix(model));
        Assert.Equal(0, Vector3.Dot(Vector3.Normalize(worldTangent), Vector3.Normalize(worldNormal)), 4);
    }

    [Fact]
    public void To_GL_puts_the_translation_where_GL_reads_it()
    {
        // Column-vector layout: the translation sits in the last column (M14, M24, M34 of the transposed matrix).
        var gl = GlMath.ToGl(Matrix4x4.CreateTranslation(1, 2, 3));
        // System.Numerics keeps the translation in M41, M42 and M43; three different values also
        // expose swapped axes.
        Assert.Equal((1f, 2f, 3f), (gl.M14, gl.M24, gl.M34));
    }

    [Fact]
    public void Every_engine_key_has_its_own_raylib_key()
    {
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
        // A key added to the enum without a mapping fails here; two mappings sharing a raylib key
        // fail the distinct count below.
        Assert.Equal(keys.Length, KeyMap.All.Count);
        Assert.DoesNotContain(KeyMap.All, pair => pair.Raylib == Raylib_cs.KeyboardKey.Null);
        Assert.Equal(KeyMap.All.Count, KeyMap.All.Select(p => p.Raylib).Distinct().Count());
        Assert.Equal(Raylib_cs.KeyboardKey.Seven, KeyMap.ToRaylib(Key.Digit7));
        Assert.Equal(Raylib_cs.KeyboardKey.LeftAlt, KeyMap.ToRaylib(Key.LeftAlt));
    }
}
