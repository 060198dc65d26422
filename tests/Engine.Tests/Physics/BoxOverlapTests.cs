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
        // The fixed seed gives the same pairs on each run, so the pair number in a failure message
        // can be found again.
        var rng = new Random(1234);
        int overlapping = 0, compared = 0;
        for (int n = 0; n < 3000; n++)
        {
            var (sa, ba, sizeA) = MakeBox(jw, rng);
            var (sb, bb, sizeB) = MakeBox(jw, rng);
            bool expected = NarrowPhase.Overlap(sa, sb, ba.Orientation, bb.Orientation, ba.Position, bb.Position);
            bool actual = PhysicsWorld.Overlap(sa, ba, sb, bb);
            // A disagreement is accepted only if the boxes are apart at 0.99 of their size and
            // overlap at 1.01, so that they begin to touch within one percent of full size.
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
            var (tri, tb) = MakeTriangle(jw, rng);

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

    /// <summary>
    /// The pair filter skips the library's contact search for solid pairs it finds clearly apart; that search
    /// (the one its step runs) must then find no contact either, in either order of the pair, for box against
    /// box and box against triangle, many of them within millimetres of touching.
    /// </summary>
    [Fact]
    public void SolidPairsCalledApartGetNoContactFromTheLibrarysSearch()
    {
        using var jw = new Jitter2.World();
        var rng = new Random(4711);
        int apart = 0, touching = 0, leftToSearch = 0;
        for (int n = 0; n < 6000; n++)
        {
            var (sa, ba, _) = MakeBox(jw, rng);
            RigidBodyShape sb;
            Jitter2.Dynamics.RigidBody bb;
            if (n % 2 == 0) (sb, bb, _) = MakeBox(jw, rng);
            else (sb, bb) = MakeTriangle(jw, rng);
            // Every third pair is moved along the line between them until the two nearly touch.
            bool nearTouch = n % 3 == 0;
            if (nearTouch) ba.Position = NearTouch(sa, ba, sb, bb);
            bool contact = NarrowPhase.MprEpa(sa, sb, ba.Orientation, bb.Orientation, ba.Position, bb.Position, out _, out _, out _, out _);
            bool called = PhysicsWorld.ClearlyApart(sa, sb);
            Assert.Equal(called, PhysicsWorld.ClearlyApart(sb, sa));
            Assert.False(contact && called, $"pair {n}: called apart, but the library's search finds a contact");
            if (contact) touching++;
            else if (!nearTouch) { if (called) apart++; else leftToSearch++; }
            jw.Remove(ba); jw.Remove(bb);
        }
        // Both answers in numbers, and the quick tests deciding most pairs that are not within a hair.
        Assert.InRange(touching, 500, 6000);
        Assert.True(apart > 3 * leftToSearch, $"{apart} called apart, {leftToSearch} apart but left to the search");
    }

    // Slide the first body toward the second by halving steps until the library's test says they overlap,
    // then take the last pose where they did not: a pair within a hair of touching.
    static Vector3 NearTouch(RigidBodyShape sa, Jitter2.Dynamics.RigidBody ba, RigidBodyShape sb, Jitter2.Dynamics.RigidBody bb)
    {
        Vector3 from = ba.Position, to = bb.Position;
        bool Touch(Vector3 p) => NarrowPhase.Overlap(sa, sb, ba.Orientation, bb.Orientation, (JVector)p, bb.Position);
        Vector3 far = from + (from - to) * 3f, near = to;
        if (Touch(far) || !Touch(near)) return from;
        for (int i = 0; i < 30; i++)
        {
            var mid = 0.5f * (far + near);
            if (Touch(mid)) near = mid; else far = mid;
        }
        return far;
    }

    /// <summary>A mesh of one triangle on a static body that may be moved and turned, far from the origin or not.</summary>
    static (TriangleColliderShape, Jitter2.Dynamics.RigidBody) MakeTriangle(Jitter2.World jw, Random rng)
    {
        var verts = new[] { RandomVector(rng, -3f, 3f), RandomVector(rng, -3f, 3f), RandomVector(rng, -3f, 3f) };
        var offset = rng.Next(3) == 0 ? new Vector3(800f, -20f, -650f) : Vector3.Zero;
        var mesh = TriangleMesh.Create(verts.Select(v => v + offset).ToArray(), new[] { 0, 1, 2 });
        var tri = new TriangleColliderShape(null!, mesh, 0);
        var tb = jw.CreateRigidBody();
        tb.MotionType = Jitter2.Dynamics.MotionType.Static;
        if (rng.Next(2) == 0) { tb.Position = -offset + RandomVector(rng, -0.5f, 0.5f); tb.Orientation = RandomRotation(rng); }
        else tb.Position = -offset;
        tb.AddShape(tri, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
        return (tri, tb);
    }

    static bool Scaled(RigidBodyShape sa, Jitter2.Dynamics.RigidBody ba, RigidBodyShape sb, Jitter2.Dynamics.RigidBody bb, float k)
    {
        // Only the half extents are scaled by k; centres and rotations stay, so a larger k can
        // only make an overlap more likely.
        var a = Box(sa, ba, k); var b = Box(sb, bb, k);
        return PhysicsWorld.BoxesOverlap(a, b);
    }

    static PhysicsWorld.OrientedBox Box(RigidBodyShape s, Jitter2.Dynamics.RigidBody b, float k)
    {
        Quaternion bq = b.Orientation; Vector3 bp = b.Position;
        // For an offset shape, the body's rotation turns the offset before the body's position is
        // added, and bq * localRotation applies the local turn first. Half of the size is taken
        // because OrientedBox holds half extents.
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
        // Half of the boxes, on average, sit straight on the body and the rest are offset and
        // turned, so both ways of reading a shape's pose are covered.
        if (r.Next(2) == 0) shape = new BoxColliderShape(null!, size);
        else
        {
            var rot = RandomRotation(r);
            // The same rotation is given twice, as a matrix for the shape and as the quaternion
            // that Box reads. If the two differed, the tests would judge different boxes.
            shape = new TransformedColliderShape(null!, new BoxShape(size), RandomVector(r, -1f, 1f), JMatrix.CreateFromQuaternion(rot)) { localRotation = rot };
        }
        body.AddShape(shape, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
        return (shape, body, size);
    }
}
