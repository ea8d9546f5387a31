/*
 * Checks how a transform's local values relate to its world values, and how the parent-child tree
 * behaves when it is read or changed. Tests build small hierarchies with Make, set one side of the
 * relation and read the other. Results are floating point, so they go through AssertVec, AssertRot
 * and AssertAngle, which allow a small error and, for rotations and angles, accept equivalent
 * forms.
 */
using System.Numerics;
using Hopbeat.Platform;

namespace Hopbeat.Platform.Tests.Core;

public sealed class TransformTests : IDisposable
{
    /// <summary>
    /// Only Dispose reads it. xUnit creates a new instance of the class for each test case, so the
    /// engine is up before the body runs and is never shared between cases.
    /// </summary>
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    private static Transform Make(string name, Transform? parent = null) => new GameObject(name, parent).transform;

    [Fact]
    public void Local_and_world_agree_under_a_rotated_scaled_parent()
    {
        var parent = Make("parent");
        parent.position = new Vector3(10f, 0f, 0f);
        parent.rotation = MathUtil.FromEuler(0f, 90f, 0f);
        parent.localScale = new Vector3(2f);
        var child = Make("child", parent);
        child.localPosition = new Vector3(0f, 0f, 1f);

        // Yaw 90 turns +Z (forward) to +X (right) in a left-handed world; scale 2 doubles it.
        AssertVec(new Vector3(12f, 0f, 0f), child.position);
        AssertVec(new Vector3(1f, 0f, 0f), parent.forward);
        AssertVec(child.position, parent.TransformPoint(child.localPosition));
        AssertVec(child.localPosition, parent.InverseTransformPoint(child.position));

        // Runs the conversion backwards. The offset from the parent is (0, 4, -2); halving for
        // scale 2 gives (0, 2, -1), and undoing the yaw turns -Z into +X, hence (1, 2, 0).
        child.position = new Vector3(10f, 4f, -2f);
        AssertVec(new Vector3(10f, 4f, -2f), child.position);
        AssertVec(new Vector3(1f, 2f, 0f), child.localPosition);

        // Assigns a world rotation, so the local one is what remains after the parent's yaw: 180 -
        // 90 = 90.
        child.rotation = MathUtil.FromEuler(0f, 180f, 0f);
        AssertRot(MathUtil.FromEuler(0f, 90f, 0f), child.localRotation);
        AssertVec(new Vector3(0f, 0f, -1f), child.forward);
    }

    [Fact]
    public void A_grandchild_follows_every_change_up_the_chain()
    {
        var a = Make("a");
        var b = Make("b", a);
        var c = Make("c", b);
        b.localPosition = new Vector3(0f, 1f, 0f);
        c.localPosition = new Vector3(0f, 0f, 1f);
        AssertVec(new Vector3(0f, 1f, 1f), c.position);
        // Taken after c.position was read. Moving "a", two levels up, must change this number as
        // well as the position, so a stale result in a descendant would be caught.
        int version = c.Version;
        a.position = new Vector3(5f, 0f, 0f);
        Assert.NotEqual(version, c.Version);
        AssertVec(new Vector3(5f, 1f, 1f), c.position);
        // The offset from "a" is (0, 1, 1). Its Y part becomes (0, 0, 1) and its Z part (0, -1,
        // 0), which with a's position gives (5, -1, 1).
        a.rotation = MathUtil.FromEuler(90f, 0f, 0f);
        // Pitch 90 tips +Y onto +Z and +Z onto -Y.
        AssertVec(new Vector3(5f, -1f, 1f), c.position);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 45f, 0f)]
    [InlineData(0f, 0f, 60f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 190f, 275f)]
    [InlineData(80f, 300f, 15f)]
    [InlineData(300f, 120f, 200f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var tr = Make("e");
        tr.eulerAngles = new Vector3(x, y, z);
        var back = tr.eulerAngles;
        // The angles may come back in another spelling of the same rotation, never another rotation.
        AssertRot(MathUtil.FromEuler(x, y, z), MathUtil.FromEuler(back));
        Assert.All(new[] { back.X, back.Y, back.Z }, a => Assert.InRange(a, 0f, 360f));
        // Below 90 or above 270 the same three angles must come back. In between, a pitch has an
        // equal spelling, as 100 does with 80 plus half turns of yaw and roll, so only the
        // rotation can be compared.
        if (x < 90f || x > 270f)
        {
            AssertAngle(x, back.X);
            AssertAngle(y, back.Y);
            AssertAngle(z, back.Z);
        }
    }

    [Theory]
    [InlineData(0f, 0f, 5f)]
    [InlineData(3f, 0f, 0f)]
    [InlineData(-2f, 1f, -4f)]
    [InlineData(0f, 10f, 0f)]
    [InlineData(0f, -10f, 0f)]
    [InlineData(0.001f, -10f, 0f)]
    public void LookAt_points_forward_at_the_target(float x, float y, float z)
    {
        var parent = Make("rig");
        // The turned parent makes LookAt convert its result to local space; a world rotation
        // stored directly as local would be off by 33 degrees.
        parent.rotation = MathUtil.FromEuler(0f, 33f, 0f);
        var eye = Make("eye", parent);
        eye.position = new Vector3(1f, 2f, 3f);
        // The row is an offset from the eye, so (0, 10, 0) and (0, -10, 0) look straight up and
        // down, parallel to the vertical axis.
        var target = new Vector3(1f + x, 2f + y, 3f + z);
        eye.LookAt(target);
        AssertVec(Vector3.Normalize(target - eye.position), eye.forward);
        Assert.True(float.IsFinite(eye.rotation.W));
        // Leaves out the rows that are vertical or nearly so, such as (0.001, -10, 0), where a
        // level right axis is not demanded.
        if (MathF.Abs(x) + MathF.Abs(z) > 0.5f)
        {
            // Upright: no roll, the right axis stays level.
            Assert.Equal(0f, eye.right.Y, 4);
        }
    }

    [Fact]
    public void LookAt_with_an_up_along_the_view_still_gives_a_rotation()
    {
        var eye = Make("eye");
        // The up vector equals the view direction, so their cross product is zero and gives no
        // right axis. The result must still be finite and face the target.
        eye.LookAt(new Vector3(0f, 0f, 5f), Vector3.UnitZ);
        Assert.True(float.IsFinite(eye.rotation.X) && float.IsFinite(eye.rotation.W));
        AssertVec(Vector3.UnitZ, eye.forward);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_world_or_local_as_asked(bool worldPositionStays)
    {
        var from = Make("from");
        from.position = new Vector3(1f, 0f, 0f);
        var to = Make("to");
        to.position = new Vector3(0f, 5f, 0f);
        to.rotation = MathUtil.FromEuler(0f, 90f, 0f);
        to.localScale = new Vector3(2f);
        var c = Make("c", from);
        c.localPosition = new Vector3(0f, 0f, 1f);
        c.localRotation = MathUtil.FromEuler(0f, 10f, 0f);
        c.localScale = new Vector3(3f);
        // Captured before the move, because afterwards either the world or the local values will
        // have changed.
        var world = c.position;
        var worldRot = c.rotation;
        var local = c.localPosition;

        c.SetParent(to, worldPositionStays);

        Assert.Same(to, c.parent);
        Assert.Contains(c, to.Children);
        Assert.DoesNotContain(c, from.Children);
        // When world values stay, c keeps scale 3 under a parent of scale 2. Otherwise its local
        // (0, 0, 1) is doubled and yawed to (2, 0, 0), added to (0, 5, 0), and the scale becomes 3
        // * 2 = 6.
        if (worldPositionStays)
        {
            AssertVec(world, c.position);
            AssertRot(worldRot, c.rotation);
            AssertVec(new Vector3(3f), c.lossyScale);
        }
        else
        {
            AssertVec(local, c.localPosition);
            AssertVec(new Vector3(2f, 5f, 0f), c.position);
            AssertVec(new Vector3(6f), c.lossyScale);
        }
        c.SetParent(null);
        Assert.Null(c.parent);
        Assert.Same(c, c.root);
    }

    [Fact]
    public void A_transform_cannot_become_its_own_descendant()
    {
        var a = Make("a");
        var b = Make("b", a);
        // Both the descendant and the transform itself are refused, and the links must be as
        // before after the exception, with no half-made move.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        Assert.Null(a.parent);
        Assert.Same(a, b.parent);
    }

    [Fact]
    public void Find_walks_paths_and_sibling_order_can_change()
    {
        var root = Make("Canvas");
        var panel = Make("Panel", root);
        var first = Make("First", panel);
        var button = Make("Button", panel);
        // Paths start below the transform that is searched, so "Canvas" is not part of them, and a
        // missing last step gives null instead of throwing.
        Assert.Same(button, root.Find("Panel/Button"));
        Assert.Null(root.Find("Panel/Missing"));
        Assert.Equal(1, button.GetSiblingIndex());
        button.SetAsFirstSibling();
        Assert.Same(button, panel.GetChild(0));
        Assert.Same(first, panel.GetChild(1));
        Assert.True(button.IsChildOf(root));
        Assert.False(root.IsChildOf(button));
    }

    private static void AssertVec(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    private static void AssertRot(Quaternion expected, Quaternion actual)
    {
        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // of 0.99999 allows about half a degree of difference.
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(dot > 0.99999f, $"expected {expected}, got {actual}");
    }

    private static void AssertAngle(float expected, float actual)
    {
        // Measures the shorter way round the circle. For 0 against 359.995 the difference is
        // -359.995; adding 540 gives 180.005, and taking off 180 leaves 0.005. The 540 keeps the
        // second remainder from being negative, since % takes the sign of its left side.
        float d = MathF.Abs(((expected - actual) % 360f + 540f) % 360f - 180f);
        Assert.True(d < 0.01f, $"expected {expected}, got {actual}");
    }
}
