/*
 * Runs a kart for several seconds at a time in a KartWorld and checks the steady states its
 * physics reaches: at rest on its springs and at top speed, followed by braking into reverse. Each
 * steady state is sampled twice, so a value that is still creeping fails even when it lies in
 * range.
 */
using System.Numerics;
using KartEngine;
using Xunit.Abstractions;

namespace KartGame.Tests.Kart;

public class KartPhysicsScenarioTests(ITestOutputHelper output)
{
    [Fact]
    public void KartWithNoInputSettlesOnItsSpringsAndStaysPut()
    {
        using var kw = new KartWorld();
        var car = kw.SpawnKart(new Vector3(3, 0.6f, 7));
        kw.Seconds(3f);
        // Three seconds let the drop from 0.6 and its bouncing die out; the second sample may then
        // differ by less than 1 cm.
        var settled = car.transform.position;
        kw.Seconds(3f);
        var later = car.transform.position;

        Assert.True(car.isGrounded);
        Assert.True(car.isLocalInput);
        Assert.False(car.carRigidBody!.isKinematic);
        Assert.All(car.carHoverList, h => Assert.True(h.rayDidHit));
        // Resting where four springs carry 0.8 of the kart's gravity.
        float expectedHeight = car.groundedCheckDistance - 0.4f - KartGame.Content.KartTemplates.SuspensionHeight;
        Assert.InRange(settled.Y, expectedHeight - 0.03f, expectedHeight + 0.03f);
        Assert.True(Vector3.Distance(settled, later) < 0.01f, $"moved from {settled} to {later}");
        Assert.InRange(car.carVelocity.Length(), 0f, 0.01f);
        // A dot product of 0.999 allows a tilt of about 2.6 degrees.
        Assert.True(Vector3.Dot(car.transform.up, Vector3.UnitY) > 0.999f);
        output.WriteLine($"rest height {settled.Y:F4}");
    }

    /// <summary>
    /// At 58.47 m/s the resistance is 3 · 58.47 + 0.68 · 58.47² ≈ 175 + 2325 = 2500, equal to the
    /// engine force, so the speed stops rising there.
    /// </summary>
    [Fact]
    public void FullThrottleReachesSteadyTopSpeedAndBrakingThenReverses()
    {
        using var kw = new KartWorld();
        var car = kw.SpawnKart(new Vector3(0, 0.2f, -450));
        kw.Seconds(1f);
        car.Driver().holdForward = true;
        kw.Seconds(12f);
        float speedA = car.forwardSpeed;
        kw.Seconds(1f);
        float speedB = car.forwardSpeed;
        output.WriteLine($"top speed {speedB:F3} m/s");
        // Engine force 2500 against 3·v + 0.68·v² gives 58.47 m/s.
        Assert.InRange(speedB, 57.5f, 59.5f);
        Assert.InRange(MathF.Abs(speedB - speedA), 0f, 0.05f);
        Assert.True(car.isGrounded);
        Assert.InRange(MathF.Abs(car.transform.position.X), 0f, 0.5f);

        car.Driver().holdForward = false;
        car.Driver().holdBackward = true;
        // The kart has to brake from about 58 m/s through zero within 10 s before its reverse
        // speed is judged.
        Assert.True(kw.Until(() => car.forwardSpeed < -1f, 10f), "never reversed");
        kw.Seconds(4f);
        Assert.True(car.forwardSpeed < -10f, $"reverse speed {car.forwardSpeed}");
    }
}
