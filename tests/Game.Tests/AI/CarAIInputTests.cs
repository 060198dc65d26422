/*
 * Checks how the AI driver turns two points, its steering target and a look-forward point, into
 * pedals, steering, drift, item use and the small boost. Most tests place the points with Aim, run
 * a frame through the kart fixture and then read the driver's outputs. Key stamps, the drift flag
 * and the boost flags carry over between frames, so the number and order of Frame calls are part
 * of what is tested. The fixture keeps the kart still, which keeps the aimed angles valid; the
 * item tests let it move for their single frame.
 */
using KartEngine;

namespace KartGame.Tests.AI;

public class CarAIInputTests
{
    /// <summary>
    /// Pedals go by the cosine of the target angle, sides by the sine of either angle. A look angle
    /// of 10° gives 0.17, enough to steer but short of the 0.2 for drifting, while 15° gives 0.26
    /// and does both. In the row with 20° and −5°, the sines 0.34 and −0.09 press right and left
    /// together, and the expected steer of 1 shows which one prevails.
    /// </summary>
    [Theory]
    //          target°  look°  forward backward steer  drift
    [InlineData(0f,      0f,    true,   false,   0f,    false)] // straight ahead
    [InlineData(90f,     0f,    false,  false,   1f,    false)] // exactly beside: neither pedal, steer to it
    [InlineData(120f,    0f,    false,  true,    1f,    false)] // behind at dot −0.5: reverse
    [InlineData(100f,    0f,    false,  false,   1f,    false)] // a little behind (dot −0.17): coast and steer
    [InlineData(20f,     -5f,   true,   false,   1f,    false)] // look left past −0.06, target right past 0.3: right wins
    [InlineData(0f,      15f,   true,   false,   1f,    true)]  // look point to the right past 0.2: drift
    [InlineData(0f,      -30f,  true,   false,   -1f,   true)]  // and to the left
    [InlineData(0f,      10f,   true,   false,   1f,    false)] // 0.17 to the side: steer, no drift
    public void PedalsSteeringAndDriftFollowTheTwoPoints(float targetDeg, float lookDeg, bool forward, bool backward, float steer, bool drift)
    {
        using var f = new AIKartOnFlat();
        f.Aim(targetDeg, lookDeg);
        f.Frame();
        Assert.Equal(forward, f.driver.GoForward());
        Assert.Equal(backward, f.driver.GoBackward());
        Assert.Equal(steer, f.driver.InputDirection());
        Assert.Equal(drift, f.driver.InputDrifting());
        Assert.False(f.driver.SwapItem());
        Assert.False(f.driver.ResetPos());
    }

    [Fact]
    public void SteeringHoldsInTheGapBetweenPressAndReleaseThresholds()
    {
        using var f = new AIKartOnFlat();
        f.AimByRightDot(0f, -0.07f);
        f.Frame();
        Assert.Equal(-1f, f.driver.InputDirection());
        // Zero means the key is up, so a nonzero stamp marks it as held. Comparing it after the
        // next frame shows that the key was neither released nor pressed anew.
        float leftStamp = f.driver.leftDownTime;
        Assert.True(leftStamp > 0f);

        // Between −0.06 and −0.05: left is neither pressed nor released, right is released.
        f.AimByRightDot(0f, -0.055f);
        f.Frame();
        Assert.Equal(leftStamp, f.driver.leftDownTime);
        Assert.Equal(0f, f.driver.rightDownTime);
        Assert.Equal(-1f, f.driver.InputDirection());

        // Past −0.05 the left key is let go.
        f.AimByRightDot(0f, -0.04f);
        f.Frame();
        Assert.Equal(0f, f.driver.leftDownTime);
        Assert.Equal(0f, f.driver.InputDirection());
    }

    [Fact]
    public void WithoutATargetTheOutputsKeepTheirValues()
    {
        using var f = new AIKartOnFlat();
        // Aimed 30° to the side so that steering and drift both leave their neutral values;
        // otherwise keeping the outputs and resetting them would look alike.
        f.Aim(0f, 30f);
        f.Frame();
        Assert.True(f.driver.GoForward());
        Assert.True(f.driver.InputDrifting());
        using (f.kw.Enter()) EngineObject.Destroy(f.target.gameObject);
        f.Frame();
        f.Frame();
        Assert.True(f.driver.GoForward());
        Assert.True(f.driver.InputDrifting());
        Assert.Equal(1f, f.driver.InputDirection());
    }

    [Fact]
    public void AZeroDirectionFailsEveryPressAndPassesTheReleases()
    {
        using var f = new AIKartOnFlat();
        using var _ = f.kw.Enter();
        // The directions are written straight into the driver and its key checks called without a
        // frame, so no aimed point plays a part. A length of a millionth has to count as no
        // direction, just like the exact zero below.
        f.driver.fromSelfToTarget = new System.Numerics.Vector3(0.000001f, 0, 0);
        f.driver.fromSelfToLookForward = default;
        Assert.False(f.driver.IsForwardKeyPressing());
        Assert.False(f.driver.IsBackwardKeyPressing());
        Assert.False(f.driver.IsLeftKeyPressed());
        Assert.False(f.driver.IsRightKeyPressed());
        Assert.False(f.driver.IsDriftKeyPressed());
        // A side value of zero lies within the release limits (left lets go above −0.05) yet
        // reaches no press limit, so a driver without a direction drops its keys instead of
        // holding them.
        Assert.True(f.driver.IsLeftKeyRelease());
        Assert.True(f.driver.IsRightKeyRelease());
        Assert.True(f.driver.IsDriftKeyRelease());
    }

    [Theory]
    [InlineData(0, false)]  // nothing held
    [InlineData(2, true)]   // used while accelerating
    public void AHeldItemIsUsedWhileAccelerating(int items, bool expectUse)
    {
        using var f = new AIKartOnFlat();
        f.Hold(items);
        f.Aim(0f, 0f);
        f.car.canMove = true;
        f.Frame();
        Assert.Equal(expectUse, f.driver.UseItem());
        // One frame uses up one item at most: two held leave one, and none held stays at none.
        Assert.Equal(expectUse ? items - 1 : items, f.car.carOwnSkillList.Count);
    }

    [Fact]
    public void AnItemWaitsWhileTheKartIsNotAccelerating()
    {
        using var f = new AIKartOnFlat();
        f.Hold(1);
        f.Aim(90f, 0f); // target beside: no pedal
        f.car.canMove = true;
        f.Frame();
        Assert.False(f.driver.UseItem());
        Assert.Single(f.car.carOwnSkillList);
    }

    [Theory]
    [InlineData(0.06f, false, false)] // a short tap of the drift key
    [InlineData(0.30f, false, true)]  // a real drift ending while not boosting
    [InlineData(0.30f, true, false)]  // ending while boosting
    public void ADriftLongerThanATenthArmsTheSmallBoost(float driftSeconds, bool boosting, bool armed)
    {
        using var f = new AIKartOnFlat();
        f.Aim(0f, 30f);
        f.Frame();
        Assert.True(f.driver.isLastFrameDrifting);
        // The points stay put meanwhile, so the drift key remains held and the drift lasts this
        // long plus the frames around it. The 0.06 case must stay under a tenth of a second even
        // with those added.
        f.kw.Seconds(driftSeconds);
        // Set only now, just before the frame that ends the drift, because the boosting state at
        // that moment decides whether the boost is armed.
        f.car.isBoosting = boosting;
        f.Aim(0f, 0f);
        f.Frame();
        Assert.False(f.driver.isLastFrameDrifting);
        Assert.Equal(armed, f.driver.canTriggerSmallBoost);
    }

    [Fact]
    public void AnArmedBoostLiftsTheAcceleratorForOneBlockAndThenPressesAgain()
    {
        using var f = new AIKartOnFlat();
        f.Aim(0f, 0f);
        f.Frame();
        using (f.kw.Enter())
        {
            f.driver.canTriggerSmallBoost = true;
            // Opening the window while armed sets the block at once, but the pedal output changes
            // only with the next frame. That frame lifts the accelerator, and the one after
            // presses it again and clears both flags.
            f.driver.TriggerSmallBoostDetect(true);
        }
        Assert.True(f.driver.blockAccel);
        f.Frame();
        Assert.False(f.driver.GoForward());
        f.Frame();
        Assert.True(f.driver.GoForward());
        Assert.False(f.driver.blockAccel);
        Assert.False(f.driver.canTriggerSmallBoost);
    }

    [Fact]
    public void WithoutAnArmedBoostTheWindowLeavesTheAcceleratorDown()
    {
        using var f = new AIKartOnFlat();
        f.Aim(0f, 0f);
        using (f.kw.Enter()) f.driver.TriggerSmallBoostDetect(true);
        f.Frame();
        Assert.False(f.driver.blockAccel);
        Assert.True(f.driver.GoForward());
    }

    [Fact]
    public void AWindowClosingDuringTheLiftDoesNotHoldTheAcceleratorUp()
    {
        using var f = new AIKartOnFlat();
        f.Aim(0f, 0f);
        f.Frame();
        using (f.kw.Enter())
        {
            f.driver.canTriggerSmallBoost = true;
            f.driver.TriggerSmallBoostDetect(true);
            // The window opens and closes before any frame has run, so the block is already set
            // when the closing call arrives. Two frames later it must be gone; whether the
            // accelerator lifted in between is not checked.
            f.driver.TriggerSmallBoostDetect(false);
        }
        f.Frame();
        f.Frame();
        Assert.False(f.driver.blockAccel);
        Assert.True(f.driver.GoForward());
    }
}
