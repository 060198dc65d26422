/*
 * Compares PhysicsWorld.Overlap, a test made for boxes, with Jitter's general narrow phase on 3000
 * random pairs. MakeBox builds each box on a body of its own, and both tests judge the same pose.
 * When they disagree, Scaled repeats the box test with slightly smaller and larger boxes to tell a
 * near touch from a real error.
 */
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
