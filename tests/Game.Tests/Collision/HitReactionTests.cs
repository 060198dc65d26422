using System.Numerics;
using KartGame.Tests.Kart;
using static KartGame.Tests.Collision.CollisionFixture;

namespace KartGame.Tests.Collision;

/// <summary>Spin-out and boom-up on the flat map.</summary>
public sealed class HitReactionTests : IDisposable
{
    readonly KartWorld kw = new();

    public void Dispose() => kw.Dispose();

    /// <summary>6440 less 0.026 × 2440 per physics step, for 39 steps (until the progress reaches 1).</summary>
    static float RampAfter(int steps) => 6440f - MathF.Min(steps, 39) * (0.02f * 1.3f * 2440f);

    [Fact]
    public void SpinOutRampsTheYawTorqueDownAndEndsWithinItsTimeLimit()
    {
        var car = kw.SpawnKart(new Vector3(0, 0.6f, -300));
        kw.Seconds(0.5f);
        car.Driver().holdForward = true;
        kw.Seconds(1f);
        float yawBefore = car.transform.forward.X;
        using (kw.Enter()) car.TriggerBananaEffect();
        Assert.True(car.inSliding);
        Assert.Equal(6440f, car.slideMaxForce);

        kw.Steps(10);
        Assert.Equal(RampAfter(10), car.slideMaxForce, 1);
        // The torque is positive about y: the kart turns from +z toward +x.
        Assert.True(car.carAngularVelocity.Y > 1f, $"not spinning: {car.carAngularVelocity}");
        kw.Steps(28);
        Assert.True(car.inSliding);
        Assert.Equal(RampAfter(38), car.slideMaxForce, 1);
        kw.Steps(1);
        Assert.Equal(RampAfter(39), car.slideMaxForce, 1);
        Assert.InRange(car.slideMaxForce, 3900f, 4000f);
        // At most 0.5 s of holding after the ramp, then the spin is over and the torque stays where it fell.
        Assert.True(kw.Until(() => !car.inSliding, 0.54f), "spin never ended");
        Assert.Equal(RampAfter(39), car.slideMaxForce, 1);
        Assert.NotEqual(yawBefore, car.transform.forward.X);
    }

    [Fact]
    public void SecondBananaRestartsTheSpinInsteadOfStackingIt()
    {
        var car = kw.SpawnKart(new Vector3(0, 0.6f, -300));
        kw.Seconds(0.5f);
        using (kw.Enter()) car.TriggerBananaEffect();
        var first = car.hightSpeedHorizontalRotateRoutine;
        kw.Steps(30);
        using (kw.Enter()) car.TriggerBananaEffect();
        Assert.NotSame(first, car.hightSpeedHorizontalRotateRoutine);
        Assert.Equal(6440f, car.slideMaxForce);
        kw.Steps(10);
        // One ramp running, not two: ten steps down from the top again.
        Assert.Equal(RampAfter(10), car.slideMaxForce, 1);
        kw.Steps(28);
        Assert.True(car.inSliding);
    }

    [Theory]
    // Hit while heading north-east on the loop's north side, where the route runs east. With a tracker the
    // spin aims at the mix of the old heading and the route (22.5° north of east), else at the old heading.
    [InlineData(true, 90f, false)]   // east: 22.5° off the mix
    [InlineData(true, 0f, true)]     // north: 67.5° off the mix
    [InlineData(false, 45f, false)]  // the old heading itself
    [InlineData(false, 90f, true)]   // east: 45° off the old heading
    public void SpinOutEndsWhenTheKartFacesItsTargetHeadingOrHalfASecondLater(bool tracked, float facing, bool holds)
    {
        var race = NorthLoop(kw);
        var car = kw.SpawnKart(new Vector3(0, 0.6f, 460), Yaw(45f));
        if (tracked) Track(kw, car, race);
        kw.Seconds(0.5f);
        // Frozen, the kart does not turn by itself: the test turns it.
        car.isOutOfControl = true;
        using (kw.Enter()) car.TriggerBananaEffect();
        kw.Steps(38);
        using (kw.Enter()) car.transform.rotation = Yaw(facing);
        kw.Steps(1);
        Assert.Equal(holds, car.inSliding);
        if (!holds) return;
        kw.Steps(24);
        Assert.True(car.inSliding);
        kw.Steps(3);
        Assert.False(car.inSliding);
    }

    [Theory]
    // Narrow karts fly higher: the push is 250000 / min(width, 2), one step long, against gravity.
    [InlineData(1.5f)]
    [InlineData(1.8f)]
    [InlineData(2.5f)]
    public void BoomUpThrowsTheKartUpOnceScaledByItsWidth(float width)
    {
        var car = kw.SpawnKart(new Vector3(0, 0.6f, 0));
        kw.Seconds(1f);
        using (kw.Enter()) car.carCollider!.size = car.carCollider.size with { X = width };
        kw.Steps(2);
        float before = car.carVelocity.Y;
        car.TriggerBoomUp();
        Assert.True(car.isBoomUp);
        kw.Steps(2);
        Assert.False(car.isBoomUp);
        // 250000 / s over mass 100 for one 0.02 s step, less the step's grounded gravity and the springs.
        float expected = 50f / MathF.Min(width, 2f);
        Assert.InRange(car.carVelocity.Y - before, expected - 1.5f, expected + 0.5f);
        // It also tips over its right axis.
        Assert.True(Vector3.Dot(car.carAngularVelocity, car.transform.right) > 1f, $"no tip: {car.carAngularVelocity}");
        kw.Seconds(0.3f);
        Assert.True(car.transform.position.Y > 3f, $"only {car.transform.position.Y:F2} m up");
    }

    [Fact]
    public void BoomUpWithoutASolidBoxPushesNothing()
    {
        var car = kw.SpawnKart(new Vector3(0, 0.6f, 0));
        kw.Seconds(1f);
        car.carCollider = null;
        car.TriggerBoomUp();
        kw.Steps(2);
        Assert.False(car.isBoomUp);
        Assert.True(float.IsFinite(car.carVelocity.Y));
        Assert.InRange(car.carVelocity.Y, -1f, 1f);
    }
}
