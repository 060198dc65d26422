using System.Numerics;
using KartEngine;
using KartGame.Tests.Kart;
using static KartGame.Tests.Collision.CollisionFixture;

namespace KartGame.Tests.Collision;

/// <summary>
/// The collision rays against a wall, ramps and another kart on the flat map. Each case casts the kart's
/// probe ray from 1.5 m in front of a surface with a length of 2 m, so it meets the surface 0.5 m inside
/// its length, and the kart moves along +x toward the wall unless said otherwise.
/// </summary>
public sealed class CollisionResponseTests : IDisposable
{
    readonly KartWorld kw = new();
    readonly CarBase car;
    static readonly Vector3 RayOrigin = new(8.5f, 1f, 0f);
    const float RayLength = 2f;

    public CollisionResponseTests()
    {
        // The wall's face is the plane x = 10, normal (-1, 0, 0).
        Box(kw.world, "Wall", Layers.Border, new Vector3(10.5f, 2f, 0f), new Vector3(1f, 4f, 20f));
        car = kw.SpawnKart(new Vector3(0, 0.6f, -200), FacingEast);
        kw.Seconds(1f);
        Assert.True(car.isGrounded);
    }

    public void Dispose() => kw.Dispose();

    void Moving(Vector3 velocity, Vector3? lastStep = null)
    {
        car.carVelocity = velocity;
        car.lastFrameStatus.velocity = lastStep ?? velocity;
        car.isInCrashStatus = false;
        car.crashStatusVelocity = 0f;
        car.m_ctrl.accel = 0f;
        car.m_ctrl.steer = 0f;
    }

    bool Probe(Vector3? origin = null, Vector3? direction = null, float length = RayLength)
    {
        using var _ = kw.Enter();
        return car.HandleCollision(direction ?? Vector3.UnitX, origin ?? RayOrigin, length, true, CarBase.CollisionGroundLimit);
    }

    [Theory]
    // Head-on: pushed 0.5 out, then the normal part is cancelled and 0.2 of it sent back.
    [InlineData(10f, 0f, 10f, 0f, -1.9f, 0f, true, 10f)]
    // Along the wall as well: the tangential speed loses 2 %.
    [InlineData(10f, 10f, 10f, 10f, -1.9f, 9.8f, true, 10f)]
    // The relative velocity is clamped to 20 along x, so a fast kart is not fully turned back.
    [InlineData(30f, 0f, 30f, 0f, 5.31f, 0f, true, 30f)]
    // Moving away from the wall: pushed out without a bounce.
    [InlineData(-5f, 0f, -5f, 0f, -5.5f, 0f, false, 0f)]
    // Sliding along it without approaching: pushed out, no bounce, no tangential loss.
    [InlineData(0f, 12f, 0f, 12f, -0.5f, 12f, false, 0f)]
    // The approach is judged on the last step's velocity, not on the edited one.
    [InlineData(10f, 0f, -1f, 0f, 9.5f, 0f, false, 0f)]
    public void WallPushesOutAndBouncesOnApproachOnly(float vx, float vz, float lastX, float lastZ,
        float expectedX, float expectedZ, bool crash, float crashSpeed)
    {
        Moving(new Vector3(vx, 0, vz), new Vector3(lastX, 0, lastZ));
        Assert.True(Probe());
        Near(new Vector3(expectedX, 0, expectedZ), car.carVelocity, 1e-3f);
        Assert.Equal(crash, car.isInCrashStatus);
        Assert.Equal(crashSpeed, car.crashStatusVelocity, 3);
    }

    [Fact]
    public void TwoRaysOnOneWallPushTwiceButBounceOnce()
    {
        Moving(new Vector3(10, 0, 0));
        car.m_ctrl.oldSteerAngle = 0.3f;
        Assert.True(Probe());
        Assert.Equal(0f, car.m_ctrl.oldSteerAngle);
        // A second ray a little higher meets the same wall just as deep.
        Assert.True(Probe(RayOrigin + new Vector3(0, 0.5f, 0)));
        Near(new Vector3(-2.4f, 0, 0), car.carVelocity, 1e-3f);
        Assert.Equal(10f, car.crashStatusVelocity, 3);
    }

    [Fact]
    public void RayThatEndsBeforeTheWallChangesNothing()
    {
        Moving(new Vector3(10, 0, 0));
        Assert.False(Probe(length: 1.4f));
        Assert.Equal(new Vector3(10, 0, 0), car.carVelocity);
        Assert.False(car.isInCrashStatus);
    }

    [Theory]
    // A ramp whose normal has y at or above 0.65 is road: no push, no crash. cos(49.46°) = 0.65.
    [InlineData(0f, false)]
    [InlineData(30f, false)]
    [InlineData(45f, false)]
    [InlineData(49f, false)]
    [InlineData(50f, true)]
    [InlineData(70f, true)]
    public void RampsAreRoadUpToTheGroundLimit(float slopeDegrees, bool isWall)
    {
        // A slab tilted about z rises toward +x; the ray runs along its down-slope normal's opposite.
        float a = slopeDegrees * MathF.PI / 180f;
        var normal = new Vector3(-MathF.Sin(a), MathF.Cos(a), 0);
        var centre = new Vector3(0, 5, 60);
        Box(kw.world, "Ramp", Layers.Ground, centre, new Vector3(40, 2, 40), tiltDegrees: slopeDegrees);
        kw.Steps(1);
        var surface = centre + normal * 1f;
        Moving(-normal * 10f);
        bool hit = Probe(surface + normal * 1.5f, -normal);
        Assert.Equal(isWall, hit);
        if (isWall)
        {
            Assert.True(car.isInCrashStatus);
            Assert.True(Vector3.Dot(car.carVelocity, normal) > 0f, $"still into the slope: {car.carVelocity}");
        }
        else
        {
            Assert.Equal(-normal * 10f, car.carVelocity);
            Assert.False(car.isInCrashStatus);
        }
    }

    [Theory]
    // Another kart gets no push-out. Moving along with us, the relative velocity is 0.382 of ours: the
    // normal component 3.82 bounces back 1.2 times, and the rest (6.18, also along x) loses 2 %.
    [InlineData(10f, 5.2924f)]
    // Standing still it bounces like a wall, still without the push (a wall gives -1.9 with it).
    [InlineData(0f, -2f)]
    public void AnotherKartBouncesWithoutPushAndWeakerWhenItMovesAlong(float otherSpeed, float expectedX)
    {
        var other = kw.SpawnKart(new Vector3(0, 0.6f, 100), FacingEast);
        kw.Seconds(1f);
        Vector3 centre;
        using (kw.Enter()) centre = other.transform.TransformPoint(other.carCollider!.center);
        // Its solid box shows us its rear; start 1.5 m before it.
        var origin = new Vector3(centre.X - other.carCollider!.size.Z / 2 - 1.5f, centre.Y, centre.Z);
        other.carVelocity = new Vector3(otherSpeed, 0, 0);
        Moving(new Vector3(10, 0, 0));

        Assert.True(Probe(origin));
        Near(new Vector3(expectedX, 0, 0), car.carVelocity, 0.02f);
        Assert.True(car.isInCrashStatus);
        Assert.Equal(10f, car.crashStatusVelocity, 3);
    }

    [Theory]
    // Head-on with full lock: about 4 m/s off the wall and 4 m/s toward the steering side.
    [InlineData(0f, 1f, false, 4f)]
    [InlineData(0f, -1f, false, 4f)]
    [InlineData(0f, 0.9999999f, false, 4f)]
    // Mirrored wheels push toward the other side.
    [InlineData(0f, 1f, true, 4f)]
    // At 45° to the wall: steering toward it pushes harder (k = 2 − cos 45°) than away (k = cos 45°).
    [InlineData(-45f, 1f, false, 3f * (2f - 0.70710678f) + 1f)]
    [InlineData(-45f, -1f, false, 3f * 0.70710678f + 1f)]
    public void WallSteerAssistShovesOffTheWallAndTowardTheSteeringSide(float yaw, float steer, bool mirrored, float shove)
    {
        using (kw.Enter()) car.transform.rotation = FacingEast * Yaw(yaw);
        var right = car.transform.right;

        Moving(new Vector3(10, 0, 0));
        Assert.True(Probe());
        var plain = car.carVelocity;

        Moving(new Vector3(10, 0, 0));
        car.m_ctrl.accel = 1f;
        car.m_ctrl.steer = steer;
        car.m_ctrl.wheelFlip = mirrored;
        Assert.True(Probe());
        float side = MathF.Sign(steer) * (mirrored ? -1f : 1f);
        // The normal part of the bounce points into the wall (+x) before it is turned back.
        var expected = plain + shove * (-Vector3.UnitX + right * side);
        Near(expected, car.carVelocity, 2e-3f);
    }

    public enum Spoiler { None, NotFullLock, NoThrottle, Drifting, InTheAir, AlongTheWall }

    [Theory]
    [InlineData(Spoiler.NotFullLock)]
    [InlineData(Spoiler.NoThrottle)]
    [InlineData(Spoiler.Drifting)]
    [InlineData(Spoiler.InTheAir)]
    [InlineData(Spoiler.AlongTheWall)]
    public void WallSteerAssistNeedsEveryCondition(Spoiler spoiler)
    {
        using (kw.Enter()) car.transform.rotation = spoiler == Spoiler.AlongTheWall ? Quaternion.Identity : FacingEast;
        Moving(new Vector3(10, 0, 0));
        Assert.True(Probe());
        var plain = car.carVelocity;

        Moving(new Vector3(10, 0, 0));
        car.m_ctrl.accel = spoiler == Spoiler.NoThrottle ? 0.999f : 1f;
        car.m_ctrl.steer = spoiler == Spoiler.NotFullLock ? 0.9999f : 1f;
        car.m_drift.slipMode = spoiler == Spoiler.Drifting;
        car.isGrounded = spoiler != Spoiler.InTheAir;
        Assert.True(Probe());
        Near(plain, car.carVelocity, 1e-4f);
    }

    /// <summary>Turns the kart to the heading and puts a wall across its path, its nose 0.2 m from it.</summary>
    float WallAhead(float yaw)
    {
        using var _ = kw.Enter();
        car.transform.SetPositionAndRotation(new Vector3(0, 0.6f, -200), Yaw(yaw));
        var forward = car.transform.forward;
        float length = car.carCollider!.size.Z;
        var nose = car.transform.TransformPoint(car.carCollider.center) + forward * (length / 2);
        Box(kw.world, "WallAhead", Layers.Border, nose + forward * 0.7f, new Vector3(20, 4, 1), yawDegrees: yaw);
        Physics.SyncTransforms();
        return length;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(-90f)]
    [InlineData(30f)]
    public void HeadOnWallAnswersTheSameWhicheverWayTheKartFaces(float yaw)
    {
        float length = WallAhead(yaw);
        var forward = car.transform.forward;
        Moving(forward * 10f);
        using (kw.Enter()) car.UpdateTriggerPosition(null!, true);

        // The nose ray (0.75 of the length) meets the wall 0.25 L − 0.2 inside its reach; then the bounce.
        float pushed = 10f - (0.25f * length - 0.2f);
        Assert.True(car.isInCrashStatus);
        Near(forward * (-0.2f * pushed), car.carVelocity, 2e-3f);
    }

    [Fact]
    public void KartAtAnAngleMeetsTheWallWithTwoOfItsRaysAndBouncesOnce()
    {
        // Heading 45° toward the wall at x = 10: the nose ray and the right ray both reach it, each at
        // 0.6 / cos 45° from the box centre.
        Vector3 centre;
        float width, length;
        using (kw.Enter())
        {
            car.transform.rotation = Yaw(45f);
            var box = car.carCollider!;
            width = box.size.X;
            length = box.size.Z;
            var now = car.transform.TransformPoint(box.center);
            car.transform.position += new Vector3(10f - 0.6f - now.X, 0, -now.Z);
            Physics.SyncTransforms();
            centre = car.transform.TransformPoint(box.center);
        }
        float d = (10f - centre.X) / MathF.Sqrt(0.5f);
        Assert.True(d < width / 2 && d < length * 0.75f);
        Moving(new Vector3(10, 0, 0));
        using (kw.Enter()) car.UpdateTriggerPosition(null!, false);

        // The right ray goes first: its push, then the one bounce; the nose ray only pushes.
        float pushRight = MathF.Sqrt(0.5f) * (width / 2 - d);
        float pushNose = MathF.Sqrt(0.5f) * (length * 0.75f - d);
        Near(new Vector3(-0.2f * (10f - pushRight) - pushNose, 0, 0), car.carVelocity, 2e-3f);
        Assert.Equal(10f, car.crashStatusVelocity, 3);
    }

    [Fact]
    public void FrozenKartIgnoresContacts()
    {
        WallAhead(0f);
        Moving(new Vector3(0, 0, 10));
        car.isOutOfControl = true;
        using (kw.Enter()) car.UpdateTriggerPosition(null!, true);
        Assert.Equal(new Vector3(0, 0, 10), car.carVelocity);
        Assert.False(car.isInCrashStatus);
    }
}
