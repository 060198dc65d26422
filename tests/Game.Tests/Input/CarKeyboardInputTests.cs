/*
 * Tests how keyboard and gamepad input becomes kart controls, and the rules for pedals, drift and
 * boost that apply to a driver in general. KeyboardKart joins a kart world, two test devices and
 * one kart; a test presses or releases something, calls Frame to step the world once, and reads
 * the driver's fields or the kart's m_ctrl. Pedals reach m_ctrl one frame later than steering, and
 * item use and reset act on release, so the number of frames between an input and its check
 * matters. CarInputBaseTests leaves the devices out and sets a test driver's held flags directly.
 */
using System.Numerics;
using KartEngine;
using KartGame.Tests.Kart;

namespace KartGame.Tests.Input;

/// <summary>A kart on the flat map driven by its keyboard/gamepad driver, fed by test devices.</summary>
sealed class KeyboardKart : IDisposable
{
    public readonly KartWorld kw = new();
    public readonly Keyboard keyboard;
    public readonly Gamepad gamepad;
    public readonly CarBase car;
    /// <summary>
    /// Looked up at each use instead of being stored, so it follows the kart's current driver; the
    /// cast throws if that is of another type.
    /// </summary>
    public CarKeyboardInput driver => (CarKeyboardInput)car.carInput!;

    public KeyboardKart()
    {
        var system = InputSystem.For(kw.world);
        keyboard = system.AddDevice<Keyboard>();
        gamepad = system.AddDevice<Gamepad>();
        // No test driver is attached, so the kart gets the keyboard driver that a local kart has
        // in play. Both devices are in the input system by then.
        car = kw.SpawnKart(new Vector3(0, 0.2f, -450), withDriver: false);
        // Two steps pass before any input, so a test's first Frame is not the kart's first step.
        kw.Steps(2);
    }

    public void Frame() => kw.Steps(1);
    public void Dispose() => kw.Dispose();
}

public class CarKeyboardInputTests
{
    [Fact]
    public void LocalKartGetsTheKeyboardDriverWithItsOwnEnabledActionSet()
    {
        using var k = new KeyboardKart();
        Assert.IsType<CarKeyboardInput>(k.car.carInput);
        Assert.NotNull(k.driver.kartInput);
        Assert.True(k.driver.kartInput!.Player.enabled);
        Assert.True(k.driver.kartInput.UI.enabled);
        // Disabling the driver must switch off its action set as well, or its keys would stay live
        // without it.
        k.driver.enabled = false;
        Assert.False(k.driver.kartInput.enabled);
    }

    [Theory]
    [InlineData(Key.W, 1f)]
    [InlineData(Key.UpArrow, 1f)]
    [InlineData(Key.S, -1f)]
    [InlineData(Key.DownArrow, -1f)]
    public void VerticalKeysDriveThePedalsOneFrameLate(Key key, float vertical)
    {
        using var k = new KeyboardKart();
        k.keyboard.Press(key);
        k.Frame();
        Assert.Equal(vertical, k.driver.inputVertical);
        Assert.Equal(0f, k.car.m_ctrl.accel + k.car.m_ctrl.brake);   // read before the new value
        k.Frame();
        // One signed axis feeds two pedals: 1 becomes accel 1 and brake 0, and -1 becomes accel 0
        // and brake 1.
        Assert.Equal(vertical > 0 ? 1f : 0f, k.car.m_ctrl.accel);
        Assert.Equal(vertical < 0 ? 1f : 0f, k.car.m_ctrl.brake);
    }

    [Fact]
    public void BothGamepadTriggersGiveTheBrake()
    {
        using var k = new KeyboardKart();
        k.gamepad.SetRightTrigger(1f);
        k.gamepad.SetLeftTrigger(1f);
        k.Frame();
        k.Frame();
        // The triggers do not cancel out to 0: with both fully pressed the axis reads -1, so the
        // brake wins.
        Assert.Equal(-1f, k.driver.inputVertical);
        Assert.Equal(0f, k.car.m_ctrl.accel);
        Assert.Equal(1f, k.car.m_ctrl.brake);
    }

    [Fact]
    public void LastPressedSideWinsAndReleasesFallBackAsListed()
    {
        using var k = new KeyboardKart();
        k.keyboard.Press(Key.A);
        k.Frame();
        // Steering arrives within the frame of the press, so one Frame is enough here where the
        // pedals need two.
        Assert.Equal(-1f, k.car.m_ctrl.steer);
        k.keyboard.Press(Key.D);
        k.Frame();
        Assert.Equal(1f, k.car.m_ctrl.steer);        // left held, right pressed: right
        k.keyboard.Release(Key.D);
        k.Frame();
        Assert.Equal(-1f, k.car.m_ctrl.steer);       // right let go, left still held: left again
        // The right arrow is a second key for the same side as D. It goes down while A is still
        // held, so letting A go must leave the kart steering right.
        k.keyboard.Press(Key.RightArrow);
        k.Frame();
        k.keyboard.Release(Key.A);
        k.Frame();
        Assert.Equal(1f, k.car.m_ctrl.steer);        // left let go while right is held: still right
        k.keyboard.Release(Key.RightArrow);
        k.Frame();
        Assert.Equal(0f, k.car.m_ctrl.steer);
        // With neither side held, no press time remains that could decide the next steer.
        Assert.Equal(0f, k.driver.leftDownTime + k.driver.rightDownTime);
    }

    [Fact]
    public void KeysPressedInTheSameFrameSteerRight()
    {
        using var k = new KeyboardKart();
        // Both keys go down without a frame between them, so neither is the later one, and the tie
        // goes to the right.
        k.keyboard.Press(Key.A, Key.D);
        k.Frame();
        Assert.Equal(1f, k.car.m_ctrl.steer);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GamepadStickAndDpadSteer(bool dpad)
    {
        using var k = new KeyboardKart();
        if (dpad) k.gamepad.Press(GamepadButton.DpadLeft); else k.gamepad.SetLeftStick(new Vector2(-1f, 0f));
        k.Frame();
        Assert.Equal(-1f, k.car.m_ctrl.steer);
        // The left side is let go and the right side pressed with no frame in between, so the
        // driver has to turn from -1 to 1 in one step.
        if (dpad) k.gamepad.Release(GamepadButton.DpadLeft); else k.gamepad.SetLeftStick(Vector2.Zero);
        if (dpad) k.gamepad.Press(GamepadButton.DpadRight); else k.gamepad.SetLeftStick(new Vector2(1f, 0f));
        k.Frame();
        Assert.Equal(1f, k.car.m_ctrl.steer);
    }

    [Fact]
    public void InverseLeftRightMirrorsTheSteering()
    {
        using var k = new KeyboardKart();
        k.car.inverseLeftRight = true;
        k.keyboard.Press(Key.A);
        k.Frame();
        // A alone would steer to -1; the flag flips the sign on its way to m_ctrl.
        Assert.Equal(1f, k.car.m_ctrl.steer);
    }

    static void Hold(KeyboardKart k, params CarSkillItem[] items)
    {
        // Items have to be added with the kart's world entered; it stays entered until the method
        // returns.
        using var _ = k.kw.Enter();
        foreach (var item in items) k.car.AddCarSkillItem(item);
    }

    [Fact]
    public void UseItemActsOnReleaseForOneFrame()
    {
        using var k = new KeyboardKart();
        Hold(k, CarSkillItem.Shield, CarSkillItem.Shield);
        k.keyboard.Press(Key.LeftCtrl);
        k.Frame();
        k.Frame();
        // Two frames with the key held use nothing, so both shields are still there until the
        // release.
        Assert.Equal(2, k.car.carOwnSkillList.Count);
        k.keyboard.Release(Key.LeftCtrl);
        k.Frame();
        Assert.Single(k.car.carOwnSkillList);       // one used
        Assert.False(k.driver.isUseItemPressing);   // cleared at the end of that frame
        // Two further frames show that one release spends one item and not one per frame.
        k.Frame();
        k.Frame();
        Assert.Single(k.car.carOwnSkillList);

        // The banana joins behind the remaining shield. A press and release of North must swap the
        // two once; a swap on each would bring the old order back.
        Hold(k, CarSkillItem.Banana);
        k.gamepad.Press(GamepadButton.North);
        k.Frame();
        k.gamepad.Release(GamepadButton.North);
        k.Frame();
        Assert.Equal([CarSkillItem.Banana, CarSkillItem.Shield], k.car.GetSkillItems());   // swapped
    }

    [Fact]
    public void AUsePressWithNoItemIsNotKeptForTheNextItem()
    {
        using var k = new KeyboardKart();
        k.keyboard.Press(Key.LeftCtrl);
        k.Frame();
        k.keyboard.Release(Key.LeftCtrl);
        // The release is used up in this frame although there is no item. If it were kept, the
        // shield added next would be gone after the following frames.
        k.Frame();
        Hold(k, CarSkillItem.Shield);
        k.Frame();
        k.Frame();
        Assert.Equal([CarSkillItem.Shield], k.car.GetSkillItems());
    }

    [Fact]
    public void DriftKeyIsHeldBetweenStartedAndCanceled()
    {
        using var k = new KeyboardKart();
        k.keyboard.Press(Key.RightShift);
        k.Frame();
        Assert.True(k.driver.isDriftKeyPressing);
        Assert.True(k.driver.InputDrifting());
        k.keyboard.Release(Key.RightShift);
        k.Frame();
        Assert.False(k.driver.InputDrifting());
        // The gamepad's South button stands for the same drift action as the right shift key, and
        // it must work after an earlier hold has been cancelled.
        k.gamepad.Press(GamepadButton.South);
        k.Frame();
        Assert.True(k.driver.InputDrifting());
    }

    [Fact]
    public void ResetKeyCountsForTheFrameOfItsRelease()
    {
        using var k = new KeyboardKart();
        k.keyboard.Press(Key.R);
        k.Frame();
        Assert.False(k.driver.isRequestResetPos);
        k.keyboard.Release(Key.R);
        k.Frame();
        Assert.True(k.driver.isRequestResetPos);
        // The request lasts one frame, unlike the drift flag, which stays up as long as its key is
        // held.
        k.Frame();
        Assert.False(k.driver.isRequestResetPos);
    }
}

public class CarInputBaseTests
{
    [Fact]
    public void DriverReportingBothPedalsYieldsBrakeOnly()
    {
        using var kw = new KartWorld();
        var car = kw.SpawnKart(new Vector3(0, 0.2f, 0));
        var d = car.Driver();
        d.holdForward = true;
        d.holdBackward = true;
        kw.Steps(2);
        // The driver reports both pedals as held, but GoForward answers false as soon as backward
        // is asked for too, so accel stays 0 and brake becomes 1.
        Assert.False(d.GoForward());
        Assert.True(d.GoBackward());
        Assert.Equal(0f, car.m_ctrl.accel);
        Assert.Equal(1f, car.m_ctrl.brake);
    }

    [Fact]
    public void DriftRequestWithoutSteeringNeverStartsADrift()
    {
        using var kw = new KartWorld();
        var car = kw.SpawnKart(new Vector3(0, 0.2f, -450));
        var d = car.Driver();
        kw.Steps(2);
        // Slip mode is switched on by hand, so the step has to clear a drift state already present
        // as well as refuse a new one.
        car.m_drift.slipMode = true;
        d.holdDrift = true;
        kw.Steps(1);
        Assert.False(car.m_drift.slipMode);
        Assert.False(car.m_drift.trigger);
    }

    [Fact]
    public void WithoutADriverTheKartKeepsItsLastControls()
    {
        using var kw = new KartWorld();
        var car = kw.SpawnKart(new Vector3(0, 0.2f, 0));
        kw.Steps(1);
        using (kw.Enter()) Component.Destroy(car.carInput);
        // The step lets the destroyed driver go before the kart's reference to it is cleared.
        kw.Steps(1);
        car.carInput = null;
        // Written after the driver is gone: if the kart reset its controls without one, these
        // values would not last the three steps.
        car.m_ctrl.accel = 1f;
        car.m_ctrl.steer = 0.5f;
        kw.Steps(3);
        Assert.Equal(1f, car.m_ctrl.accel);
        Assert.Equal(0.5f, car.m_ctrl.steer);
    }

    [Fact]
    public void FreshAcceleratorPressFiresTheWindowEvenWhileTheKartCannotMove()
    {
        using var kw = new KartWorld();
        var car = kw.SpawnKart(new Vector3(0, 0.2f, 0));
        kw.Seconds(1f);
        car.canMove = false;
        // Opens the small boost window that the next accelerator press can use.
        using (kw.Enter()) car.ToggleEnableSmallBoost(true);
        Assert.True(car.enableSmallBoostTrigger);
        // Forward was not held until now, so this counts as a fresh press; canMove being false
        // must not stop it from firing.
        car.Driver().holdForward = true;
        kw.Steps(1);
        Assert.True(car.isBoosting);
        Assert.Equal(BoosterType.Drift, car.selfBoosterType);
        // The press uses the window up, so it is closed again after a single step.
        Assert.False(car.enableSmallBoostTrigger);
    }
}
