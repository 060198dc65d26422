using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace KartEngine.Tests.PhysicsTests;

public class BoxOverlapTests
{
    static Quaternion RandomRotation(Random r) => Quaternion.Normalize(new Quaternion(
        (float)r.NextDouble() * 2 - 1, (float)r.NextDouble() * 2 - 1, (float)r.NextDouble() * 2 - 1, (float)r.NextDouble() * 2 - 1));

    static Vector3 RandomVector(Random r, float lo, float hi) => new(
        lo + (float)r.NextDouble() * (hi - lo), lo + (float)r.NextDouble() * (hi - lo), lo + (float)r.NextDouble() * (hi - lo));

    [Fact]
    public void Quick_box_test_agrees_with_the_general_narrow_phase()
    {
        using var jw = new Jitter2.World();
        var rng = new Random(1234);
        int overlapping = 0, compared = 0;
        for (int n = 0; n < 3000; n++)
        {
            var (sa, ba, sizeA) = MakeBox(jw, rng);
            var (sb, bb, sizeB) = MakeBox(jw, rng);
            bool expected = NarrowPhase.Overlap(sa, sb, ba.Orientation, bb.Orientation, ba.Position, bb.Position);
            bool actual = PhysicsWorld.Overlap(sa, ba, sb, bb);
            if (expected != actual)
            {
                // Only pairs within a hair of touching may differ (the general test works to a tolerance).
                var (lo, hi) = (Scaled(sa, ba, sb, bb, 0.99f), Scaled(sa, ba, sb, bb, 1.01f));
                Assert.True(!lo && hi, $"pair {n}: narrow phase {expected}, box test {actual}");
                continue;
            }
            compared++;
            if (expected) overlapping++;
            jw.Remove(ba); jw.Remove(bb);
        }
        // The sample must hold both answers in numbers, or it shows nothing.
        Assert.InRange(overlapping, 300, compared - 300);
    }

    [Fact]
    public void A_triangle_is_only_called_clear_of_a_box_where_the_narrow_phase_finds_them_apart()
    {
        using var jw = new Jitter2.World();
        var rng = new Random(99);
        int clear = 0, overlapping = 0, leftToNarrowPhase = 0;
        for (int n = 0; n < 4000; n++)
        {
            var (sa, ba, _) = MakeBox(jw, rng);
            // A mesh of one triangle on a static body that may be moved and turned, far from the origin or not.
            var verts = new[] { RandomVector(rng, -3f, 3f), RandomVector(rng, -3f, 3f), RandomVector(rng, -3f, 3f) };
            var offset = rng.Next(3) == 0 ? new Vector3(800f, -20f, -650f) : Vector3.Zero;
            var mesh = TriangleMesh.Create(verts.Select(v => v + offset).ToArray(), new[] { 0, 1, 2 });
            var tri = new TriangleColliderShape(null!, mesh, 0);
            var tb = jw.CreateRigidBody();
            tb.MotionType = Jitter2.Dynamics.MotionType.Static;
            if (rng.Next(2) == 0) { tb.Position = -offset + RandomVector(rng, -0.5f, 0.5f); tb.Orientation = RandomRotation(rng); }
            else tb.Position = -offset;
            tb.AddShape(tri, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);

            bool exact = NarrowPhase.Overlap(sa, tri, ba.Orientation, tb.Orientation, ba.Position, tb.Position);
            bool isClear = PhysicsWorld.TriangleClearOfBox(Box(sa, ba, 1f), tri, tb);
            Assert.False(exact && isClear, $"pair {n}: called clear, but the narrow phase finds an overlap");
            if (isClear) clear++;
            else if (exact) overlapping++;
            else leftToNarrowPhase++;
            Assert.Equal(exact, PhysicsWorld.Overlap(sa, ba, tri, tb));
            jw.Remove(ba); jw.Remove(tb);
        }
        // Both answers in numbers, and the quick test deciding most of the pairs that are apart.
        Assert.InRange(overlapping, 300, 4000);
        Assert.True(clear > 3 * leftToNarrowPhase, $"{clear} called clear, {leftToNarrowPhase} apart but left to the narrow phase");
    }

    static bool Scaled(RigidBodyShape sa, Jitter2.Dynamics.RigidBody ba, RigidBodyShape sb, Jitter2.Dynamics.RigidBody bb, float k)
    {
        var a = Box(sa, ba, k); var b = Box(sb, bb, k);
        return PhysicsWorld.BoxesOverlap(a, b);
    }

    static PhysicsWorld.OrientedBox Box(RigidBodyShape s, Jitter2.Dynamics.RigidBody b, float k)
    {
        Quaternion bq = b.Orientation; Vector3 bp = b.Position;
        return s switch
        {
            TransformedColliderShape t => new PhysicsWorld.OrientedBox(bp + Vector3.Transform(t.Translation, bq), bq * t.localRotation, (Vector3)((BoxShape)t.OriginalShape).Size * 0.5f * k),
            BoxShape plain => new PhysicsWorld.OrientedBox(bp, bq, (Vector3)plain.Size * 0.5f * k),
            _ => throw new InvalidOperationException(),
        };
    }

    static (RigidBodyShape, Jitter2.Dynamics.RigidBody, Vector3) MakeBox(Jitter2.World jw, Random r)
    {
        var size = RandomVector(r, 0.2f, 3f);
        var body = jw.CreateRigidBody();
        body.MotionType = Jitter2.Dynamics.MotionType.Static;
        body.Position = RandomVector(r, -2.5f, 2.5f);
        body.Orientation = RandomRotation(r);
        RigidBodyShape shape;
        if (r.Next(2) == 0) shape = new BoxColliderShape(null!, size);
        else
        {
            var rot = RandomRotation(r);
            shape = new TransformedColliderShape(null!, new BoxShape(size), RandomVector(r, -1f, 1f), JMatrix.CreateFromQuaternion(rot)) { localRotation = rot };
        }
        body.AddShape(shape, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
        return (shape, body, size);
    }
}
