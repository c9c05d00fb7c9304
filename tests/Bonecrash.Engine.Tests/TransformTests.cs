/*
 * Checks how a scene object's transform turns local position, angle and scale into world values
 * and back. The tests build small trees of objects, write through one side (local or world) and
 * read the other. Expected numbers are worked out by hand, except for the unturned case, which
 * builds its own matrix with System.Numerics. No host is made and no frame is run, so a write has
 * to show in the next read. Hand-worked poses are compared within a small tolerance, the unturned
 * matrices by their exact bits.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Engine.Tests;

public class TransformTests
{
    // the world matrix of an unturned transform (under a turned, scaled parent) is bit for bit the one the full local matrix gives
    // signed zeros as data of their own (inline data would take 0 and -0 for the same case)
    public static TheoryData<float, float, float> Unturned => new()
    {
        { 1f, 1f, 0f },
        { 0.58f, 0.58f, 0f },
        { -1f, 2.5f, -0f },
        { 0f, 3f, 0f },
        { -0f, -0.001f, 0f },
        { 2f, 0f, 0f },
        { 2f, -0f, 0f },
        { 1e-30f, 1e30f, 0f },
        { float.PositiveInfinity, 1f, 0f },
        { 1.5f, 0.75f, 0.005f },
    };

    [Theory]
    [MemberData(nameof(Unturned))]
    public void An_unturned_transform_has_the_matrix_a_turn_of_its_angle_gives(float sx, float sy, float degrees)
    {
        // A false flag fails the test here, before a matrix is compared.
        Assert.True(Transform.UnturnedIsExact, "leaving out a turn of 0 gives the same matrices on this machine");
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(3.3f, -1.7f, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 37f);
        parent.Transform.LocalScale = new Vector3(1.25f, 0.8f, 1);
        var child = parent.AddChild(new SceneObject("child")).Transform;
        child.LocalPosition = new Vector3(0.123f, -4.56f, 0);
        child.LocalScale = new Vector3(sx, sy, 1);
        child.LocalEulerAngles = new Vector3(0, 0, degrees);

        // Row-vector order: scale first, then turn, then move. Scaling or turning after the move
        // would change the translation as well.
        var local = Matrix3x2.CreateScale(sx, sy) * Matrix3x2.CreateRotation(degrees * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(0.123f, -4.56f);
        var expected = local * parent.Transform.WorldMatrix;
        var actual = child.WorldMatrix;
        float[] Bits(Matrix3x2 m) => [m.M11, m.M12, m.M21, m.M22, m.M31, m.M32];
        // Compared as integers because float equality takes 0 and -0 as the same, and a changed
        // sign of zero has to fail here.
        Assert.Equal(Bits(expected).Select(BitConverter.SingleToInt32Bits), Bits(actual).Select(BitConverter.SingleToInt32Bits));
    }

    [Theory]
    [InlineData(-30f, 330f)]
    [InlineData(360f, 0f)]
    [InlineData(390f, 30f)]
    [InlineData(-720f, 0f)]
    [InlineData(359.5f, 359.5f)]
    public void Z_angle_reads_back_within_0_and_360(float set, float read)
    {
        var t = new SceneObject().Transform;
        t.LocalEulerAngles = new Vector3(0, 0, set);
        // -30 reads back as -30 + 360 = 330 and 390 as 390 - 360 = 30, while 360 itself becomes 0.
        // Without a parent the world angle has to agree with the local one.
        Assert.Equal(read, t.LocalEulerAngles.Z, 3);
        Assert.Equal(read, t.EulerAngles.Z, 3);
    }

    [Fact]
    public void Children_follow_their_parent_and_world_writes_land_in_local_terms()
    {
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(10, 5, 1);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.LocalScale = new Vector3(2, 2, 1);
        var child = parent.Object.AddChild(new SceneObject("c")).Transform;

        // (1, 0) scales to (2, 0), turns to (0, 2) and moves by (10, 5), which gives (10, 7).
        child.LocalPosition = new Vector3(1, 0, 0);
        AssertNear(new Vector3(10, 7, 1), child.Position); // rotated 90 and scaled 2
        Assert.Equal(90f, child.Angle, 3);
        AssertNear2(new Vector2(0, 1), child.Right);
        AssertNear2(new Vector2(-1, 0), child.Up);

        // Backwards through the parent: (12, 5) - (10, 5) = (2, 0), turned by -90 to (0, -2),
        // halved to (0, -1).
        child.Position = new Vector3(12, 5, 1);
        AssertNear(new Vector3(0, -1, 0), child.LocalPosition);
        // World 45 under a parent at 90 is local -45, which reads back as 315.
        child.Angle = 45;
        Assert.Equal(315f, child.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_only_when_asked()
    {
        var a = new SceneObject("a").Transform;
        a.Position = new Vector3(3, 0, 0);
        a.LocalScale = new Vector3(2, 2, 1);
        var b = new SceneObject("b").Transform;
        b.Position = new Vector3(4, 4, 0);
        b.Angle = 30;

        b.SetParent(a, keepWorldPose: true);
        AssertNear(new Vector3(4, 4, 0), b.Position);
        Assert.Equal(30f, b.Angle, 3);
        AssertNear(new Vector3(1, 1, 1), b.LossyScale);

        var c = new SceneObject("c").Transform;
        c.LocalPosition = new Vector3(1, 0, 0);
        // The local (1, 0, 0) is kept, so the new parent's scale and position now act on it: 3 + 1
        // * 2 = 5.
        c.SetParent(a, keepWorldPose: false);
        AssertNear(new Vector3(5, 0, 0), c.Position);

        // c already hangs under a, so this would close a loop. It has to throw and leave the tree
        // as it was.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
        Assert.Same(c, a.Find("c"));
    }

    [Fact]
    public void Translate_moves_along_own_axes()
    {
        var t = new SceneObject().Transform;
        t.Angle = 90;
        // At 90 degrees the object's own x axis points along world y, so this step goes up and the
        // next, in world space, goes right.
        t.Translate(new Vector3(1, 0, 0));
        AssertNear(new Vector3(0, 1, 0), t.Position);
        t.Translate(new Vector3(1, 0, 0), selfSpace: false);
        AssertNear(new Vector3(1, 1, 0), t.Position);
    }

    [Fact]
    public void Hiding_a_parent_hides_the_subtree()
    {
        var root = new SceneObject("root");
        var child = root.AddChild(new SceneObject("child"));
        root.SetActive(false);
        // Hiding the root leaves the child's own flag set, which is why showing the root again
        // brings the child back.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        root.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    private static void AssertNear2(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
