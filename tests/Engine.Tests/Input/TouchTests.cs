/*
 * Drives a simulated touchscreen through InputRig to check taps, the choice of the primary touch
 * and the use of touch slots. Begin, move and end calls are queued under a finger id, and the next
 * Frame applies them to the controls that the asserts read.
 */
using System.Numerics;

namespace KartEngine.Tests.Input;

public class TouchTests
{
    [Theory]
    [InlineData(0.05f, 0f, true)]
    [InlineData(0.2f, 8f, true)]
    [InlineData(0.5f, 0f, false)]  // held too long
    [InlineData(0.05f, 30f, false)] // moved away
    public void A_short_touch_that_stays_put_is_a_tap(float heldSeconds, float moved, bool isTap)
    {
        using var rig = new InputRig();
        var fire = rig.Watch(rig.NewMap().AddAction("Fire", InputActionType.Button, "<Touchscreen>/primaryTouch/tap"));
        fire.Enable();
        rig.touch.BeginTouch(3, new Vector2(200, 200));
        // The length of this frame is the hold time, because the lift is queued only after it. A
        // hold of 0.2 s with a move of 8 still counts as a tap, while 0.5 s or a move of 30 does
        // not.
        rig.Frame(heldSeconds);
        rig.touch.MoveTouch(3, new Vector2(200 + moved, 200));
        rig.touch.EndTouch(3);
        rig.Frame();
        Assert.Equal(isTap, rig.touch.primaryTouch.tap.wasPressedThisFrame);
        Assert.Equal(isTap ? ["Fire started 1", "Fire performed 1"] : [], rig.Take());

        rig.Frame(); // a tap lasts one update
        Assert.Equal(isTap ? ["Fire canceled 0"] : [], rig.Take());
        Assert.False(rig.touch.primaryTouch.tap.isPressed);
    }

    [Fact]
    public void The_first_finger_down_is_the_primary_touch_until_it_lifts()
    {
        using var rig = new InputRig();
        var t = rig.touch;
        t.BeginTouch(11, new Vector2(1, 1));
        t.BeginTouch(12, new Vector2(2, 2));
        rig.Frame();
        Assert.Equal((11f, new Vector2(1, 1)), (t.primaryTouch.touchId.ReadValue(), t.position.ReadValue()));
        Assert.True(t.touches[0].press.isPressed && t.touches[1].press.isPressed);

        t.MoveTouch(12, new Vector2(5, 6));
        t.MoveTouch(11, new Vector2(4, 4));
        rig.Frame();
        // Delta is the move since the last frame: (4,4) - (1,1) = (3,3) for finger 11, and (5,6) -
        // (2,2) = (3,4) for finger 12, whose start position stays at (2,2).
        Assert.Equal(new Vector2(3, 3), t.delta.ReadValue());
        Assert.Equal(new Vector2(3, 4), t.touches[1].delta.ReadValue());
        Assert.Equal(new Vector2(2, 2), t.touches[1].startPosition.ReadValue());

        t.EndTouch(11);
        rig.Frame();
        Assert.True(t.press.wasReleasedThisFrame);
        Assert.True(t.touches[1].press.isPressed); // the other finger stays down, but is not promoted

        // Finger 13 becomes primary although finger 12 has been down longer: the role goes to a
        // touch that begins while there is no primary.
        t.BeginTouch(13, new Vector2(9, 9));
        rig.Frame();
        Assert.Equal(13f, t.primaryTouch.touchId.ReadValue());
        Assert.Equal(0, rig.input.devices.OfType<Touchscreen>().Count(x => x != t));
    }

    [Fact]
    public void Fingers_beyond_the_last_slot_are_ignored()
    {
        using var rig = new InputRig();
        for (int i = 0; i < Touchscreen.MaxTouches + 2; i++) rig.touch.BeginTouch(100 + i, new Vector2(i, i));
        rig.Frame();
        Assert.All(rig.touch.touches, x => Assert.True(x.press.isPressed));
        // Finger 100 + i took slot i, so lifting finger 100 frees slot 0, and finger 200 gets it
        // within the same frame.
        rig.touch.EndTouch(100);
        rig.touch.BeginTouch(200, Vector2.Zero);
        rig.Frame();
        Assert.Equal(200f, rig.touch.touches[0].touchId.ReadValue());
    }
}
