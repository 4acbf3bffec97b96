/*
 * Checks the rotation conventions that placement relies on: angles in degrees, the order in which
 * the axes apply, and which way is forward and right. The first tests go through RotationMath
 * alone, the others also through world objects and their parents. Results are floats, so
 * comparisons allow a tolerance, by VectorComparer for vectors and by the dot product for
 * quaternions.
 */
using System.Numerics;
using Stillroom.Engine.Mathematics;
using Stillroom.Engine.Testing;

namespace Stillroom.Engine.Tests;

public class RotationTests
{
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 90f, 0f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(0f, 0f, 45f)]
    [InlineData(20f, 135f, 10f)]
    [InlineData(340f, 200f, 350f)]
    [InlineData(80f, 10f, 5f)]
    public void Euler_angles_survive_a_round_trip(float x, float y, float z)
    {
        // The angles come back unchanged only because each case is already within 0 to 360 and
        // keeps its pitch off straight up and down; 340 stands for -20.
        var q = RotationMath.FromEuler(x, y, z);
        var back = RotationMath.ToEuler(q);
        Assert.Equal(x, back.X, 0.05f);
        Assert.Equal(y, back.Y, 0.05f);
        Assert.Equal(z, back.Z, 0.05f);
    }

    [Theory]
    [InlineData(-30f, 0f, 0f, 330f, 0f, 0f)]
    [InlineData(0f, 450f, 0f, 0f, 90f, 0f)]
    [InlineData(0f, -90f, 0f, 0f, 270f, 0f)]
    public void Euler_angles_come_back_wrapped_into_0_to_360(float x, float y, float z, float ex, float ey, float ez)
    {
        // A full turn is added or taken away: -30 becomes 330 and 450 becomes 90.
        var back = RotationMath.ToEuler(RotationMath.FromEuler(x, y, z));
        Assert.Equal(new Vector3(ex, ey, ez), back, new VectorComparer(0.05f));
    }

    [Fact]
    public void Looking_straight_down_folds_the_roll_into_the_yaw_and_keeps_the_rotation()
    {
        // At a pitch of 90 yaw and roll turn about the same axis, so many angle pairs give one
        // rotation. The test therefore compares the rotations and not the angles.
        var q = RotationMath.FromEuler(90f, 30f, 20f);
        var again = RotationMath.FromEuler(RotationMath.ToEuler(q));
        // A quaternion and its negative are the same rotation, hence the absolute value; near 1
        // means equal.
        Assert.True(MathF.Abs(Quaternion.Dot(q, again)) > 0.9999f);
    }

    /// <summary>
    /// Each row holds the angles, then the expected forward, then the expected right. With no
    /// rotation forward is +Z and right is +X; a yaw of 90 takes them to +X and -Z.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f, 0f, 0f, -1f)] // positive yaw turns right
    [InlineData(0f, -90f, 0f, -1f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f, 1f, 0f, 0f)] // positive pitch looks down
    [InlineData(0f, 0f, 90f, 0f, 0f, 1f, 0f, 1f, 0f)] // roll turns right toward up
    public void Forward_and_right_follow_the_left_handed_y_up_convention(float x, float y, float z, float fx, float fy, float fz, float rx, float ry, float rz)
    {
        var test = new TestWorld();
        var obj = test.World.CreateObject("o");
        obj.EulerAngles = new Vector3(x, y, z);
        var comparer = new VectorComparer(1e-4f);
        Assert.Equal(new Vector3(fx, fy, fz), obj.Forward, comparer);
        Assert.Equal(new Vector3(rx, ry, rz), obj.Right, comparer);
    }

    [Fact]
    public void Euler_angles_apply_z_then_x_then_y_and_products_apply_the_right_factor_first()
    {
        var yaw = RotationMath.AngleAxis(40f, Vector3.UnitY);
        var pitch = RotationMath.AngleAxis(25f, Vector3.UnitX);
        var roll = RotationMath.AngleAxis(15f, Vector3.UnitZ);
        var composed = yaw * pitch * roll;
        // FromEuler takes pitch, yaw, roll, while the product is read from the right: roll, then
        // pitch, then yaw.
        Assert.True(MathF.Abs(Quaternion.Dot(composed, RotationMath.FromEuler(25f, 40f, 15f))) > 0.99999f);

        // a * b applies b first: pitch down, then yaw right, keeps the tilt in the turned forward.
        var forward = RotationMath.Apply(yaw * pitch, Vector3.UnitZ);
        // Pitching by 25 lowers forward to Y = -0.42 and yawing by 40 then swings it to X = 0.58.
        Assert.True(forward.Y < 0 && forward.X > 0);
    }

    [Fact]
    public void Child_placement_composes_with_its_parent_and_reparenting_keeps_the_world_placement()
    {
        var test = new TestWorld();
        var parent = test.World.CreateObject("parent");
        parent.Position = new Vector3(1, 2, 3);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = test.World.CreateObject("child", parent);
        child.LocalPosition = new Vector3(0, 0, 1);
        var comparer = new VectorComparer(1e-4f);
        // The local (0, 0, 1) is scaled to (0, 0, 2), turned by the yaw of 90 to (2, 0, 0) and
        // moved by (1, 2, 3), which gives (3, 2, 3).
        Assert.Equal(new Vector3(3, 2, 3), child.Position, comparer);
        Assert.Equal(Vector3.UnitX, child.Forward, comparer);

        // With no parent left, the local values must take over what the parent gave: its scale of
        // 2 and its yaw of 90.
        child.SetParent(null);
        Assert.Equal(new Vector3(3, 2, 3), child.Position, comparer);
        Assert.Equal(new Vector3(2, 2, 2), child.LocalScale, comparer);
        Assert.Equal(90f, child.EulerAngles.Y, 0.01f);
    }
}

/// <summary>Vectors equal within a tolerance per component.</summary>
public sealed class VectorComparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) =>
        MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;

    /// <summary>
    /// Vectors within tolerance can have different bits, so only a constant keeps the rule that
    /// equal values have equal hashes.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
