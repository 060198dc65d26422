/*
 * Checks the transform math of game objects: axis directions, Euler conversion, parent and child
 * spaces, LookAt and sibling order. The tests that build objects first create a World and enter
 * it, then work on the transforms of new GameObjects. The enter scope is declared after the world,
 * so it is disposed before it. Vector results go through one tolerance helper, because rotations
 * leave small float errors.
 */
using System.Numerics;

namespace KartEngine.Tests.Core;

public class TransformTests
{
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void Axes_follow_the_conventions()
    {
        using var w = new World();
        using var _ = w.Enter();
        var t = new GameObject("t").transform;
        // The cross product of UnitX and UnitY is UnitZ, so this ties forward to right × up;
        // swapping the operands would flip the sign.
        Near(Vector3.UnitZ, Vector3.Cross(t.right, t.up));
        t.rotation = MathEx.Euler(0, 90, 0);
        Near(Vector3.UnitX, t.forward);                 // +z turns toward +x
        t.rotation = MathEx.Euler(0, 30, 0);
        Near(Vector3.Cross(t.right, t.up), t.forward);
        Assert.True(t.forward.X > 0);
        t.rotation = MathEx.Euler(90, 0, 0);
        Near(-Vector3.UnitY, t.forward);                // pitching down by +x
    }

    /// <summary>
    /// Compares rotations, not angles, since different Euler triples can describe the same
    /// rotation.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 170, 5)]
    [InlineData(80, -90, 0)]
    public void Euler_round_trip(float x, float y, float z)
    {
        var q = MathEx.Euler(x, y, z);
        var back = MathEx.Euler(MathEx.ToEuler(q));
        Assert.True(MathEx.Angle(q, back) < 0.05f, $"angle {MathEx.Angle(q, back)}");
    }

    [Fact]
    public void Local_and_world_round_trip_through_a_hierarchy()
    {
        using var w = new World();
        using var _ = w.Enter();
        var a = new GameObject("a").transform;
        a.position = new(10, 0, 5);
        a.rotation = MathEx.Euler(0, 90, 0);
        a.localScale = new(2, 2, 2);
        var b = new GameObject("b").transform;
        b.SetParent(a, false);
        b.localPosition = new(0, 0, 1);
        Near(new Vector3(12, 0, 5), b.position); // 1 forward, scaled by 2, turned to +x

        var c = new GameObject("c").transform;
        c.SetParent(b, false);
        c.localPosition = new(1, 2, 3);
        c.localRotation = MathEx.Euler(0, -90, 0);
        var p = new Vector3(0.3f, -4, 7);
        Near(p, c.InverseTransformPoint(c.TransformPoint(p)));
        Near(Vector3.UnitZ, c.forward);          // the two turns cancel

        // Detaching and reattaching with true must keep the world pose, so the local pose is
        // recomputed each time.
        var world = c.position;
        c.SetParent(null, true);
        Near(world, c.position);
        c.SetParent(b, true);
        Near(world, c.position);

        // Moving the parent carries c along: its local position is still (1, 2, 3) after the two
        // reparentings.
        b.position = new(0, 0, 0);
        Near(Vector3.Zero, b.position);
        Near(b.TransformPoint(new(1, 2, 3)), c.position);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target_and_keeps_up()
    {
        using var w = new World();
        using var _ = w.Enter();
        var t = new GameObject("t").transform;
        t.position = new(1, 1, 1);
        // The offset to the target is (3, 0, 4) with length 5, so forward becomes (0.6, 0, 0.8).
        t.LookAt(new Vector3(4, 1, 5));
        Near(Vector3.Normalize(new Vector3(3, 0, 4)), t.forward);
        Near(Vector3.UnitY, t.up);
    }

    [Fact]
    public void Sibling_index_orders_children()
    {
        using var w = new World();
        using var _ = w.Enter();
        var p = new GameObject("p").transform;
        var kids = Enumerable.Range(0, 3).Select(i => { var c = new GameObject($"k{i}").transform; c.SetParent(p); return c; }).ToArray();
        kids[2].SetSiblingIndex(0);
        Assert.Equal(new[] { "k2", "k0", "k1" }, Enumerable.Range(0, 3).Select(i => p.GetChild(i).gameObject.name));
        Assert.Equal(2, kids[1].GetSiblingIndex());
        kids[2].SetAsLastSibling();
        Assert.Same(kids[2], p.GetChild(2));
        Assert.Same(kids[1], p.Find("k1"));
        // Parenting p under its own child would close a loop, so it must throw.
        Assert.Throws<InvalidOperationException>(() => p.SetParent(kids[0]));
    }
}
