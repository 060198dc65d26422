using System.Numerics;
using KartEngine;
using KartGame.Content;
using KartGame.Content.TestMaps;
using KartGame.Spectator;

namespace KartGame.Tests.Spectator;

/// <summary>
/// One world with flat ground, a race controller, karts placed by hand and a spectator that has run its
/// local start, watched through a keyboard and a gamepad fed by the test.
/// </summary>
sealed class WatchWorld : IDisposable
{
    public const float Frame = 1f / 60f;
    public readonly World world;
    public readonly RacingGameController race;
    public readonly CarObserver observer;
    public readonly Keyboard keyboard;
    public readonly Gamepad gamepad;

    public WatchWorld(int seed = 3)
    {
        // The seed makes random choices repeatable, which matters to the tests with automatic
        // switching and the roadside view.
        world = new World("Watch", seed);
        world.Log.WriteToConsole = false;
        KartTemplates.Register(world);
        CarObserverTemplate.Register(world);
        var input = InputSystem.For(world);
        keyboard = input.AddDevice<Keyboard>();
        gamepad = input.AddDevice<Gamepad>();
        using (world.Enter())
        {
            var ground = new GameObject(world, "Ground") { layer = Layers.Ground };
            var (v, idx) = KartTestMaps.GridSquare(600, 12);
            ground.AddComponent<MeshCollider>().SetMesh(v, idx);
            race = new GameObject(world, "RacingGameController").AddComponent<RacingGameController>();
            observer = world.Templates.Instantiate(CarObserverTemplate.Path).GetComponent<CarObserver>()!;
        }
        // The new objects get one frame to run before the observer is told to start; starting it
        // is the last step of the setup.
        Tick();
        using (world.Enter()) observer.StartLocalObserver();
    }

    public Transform camera => observer.relateCarObserveCamera!.transform;

    public CarBase Kart(Vector3 position, Quaternion? rotation = null)
    {
        CarBase car;
        using (world.Enter())
        {
            car = world.Templates.Instantiate(KartTemplates.KartPath, position, rotation ?? Quaternion.Identity).GetComponent<CarBase>()!;
            // Karts are appended, so the order of the Kart calls is the race order: the first one
            // placed leads and Digit2 means the second.
            race.playerList.Add(car);
        }
        Tick();
        // A kart seen from a spectator's client: moved by its owner, never by its own input or springs here.
        using (world.Enter()) car.isLocalInput = false;
        return car;
    }

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++) world.Tick(Frame);
    }

    /// <summary>
    /// Rounding matters because a float division can land just below a whole number, and a plain
    /// cast would then lose a frame. Two seconds give 120 ticks.
    /// </summary>
    public void Seconds(float seconds) => Tick((int)MathF.Round(seconds / Frame));

    /// <summary>Out of the start view into the chase from behind, as the start countdown's end does it.</summary>
    public void Chase()
    {
        using (world.Enter()) observer.observeMode = ObserveMode.TraceBackward;
        Tick();
    }

    /// <summary>A key pressed for one frame and let go.</summary>
    public void Press(Key key)
    {
        // One tick sees the key down and the next sees it up, so two calls in a row count as two
        // separate presses. A call therefore moves the clock by two frames.
        keyboard.Press(key);
        Tick();
        keyboard.Release(key);
        Tick();
    }

    public void Dispose() => world.Dispose();
}

/// <summary>
/// Covers the choice of the watched kart: the leader by default, a position key on request, and the
/// first kart that still exists when the watched one goes.
/// </summary>
public class SpectatorTargetTests
{
    [Fact]
    public void TheLeaderIsWatchedAndAKartThatLeavesGivesWayToTheLeaderOfThoseLeft()
    {
        using var w = new WatchWorld();
        var a = w.Kart(new Vector3(0, 0.6f, 0));
        var b = w.Kart(new Vector3(8, 0.6f, 0));
        var c = w.Kart(new Vector3(16, 0.6f, 0));
        w.Tick();
        Assert.Same(a, w.observer.targetCar);

        w.Chase();
        // Watching the second kart first makes the fall back to the leader visible when that kart
        // is destroyed.
        w.Press(Key.Digit2);
        Assert.Same(b, w.observer.targetCar);

        using (w.world.Enter()) EngineObject.Destroy(b.gameObject);
        w.Tick(2);
        Assert.Same(a, w.observer.targetCar);

        // The list still holds the leader that left: the first kart that exists takes its place.
        using (w.world.Enter()) EngineObject.Destroy(a.gameObject);
        w.Tick(2);
        Assert.Same(c, w.observer.targetCar);
        Assert.Same(c.transform, w.observer.observeTarget);

        using (w.world.Enter()) EngineObject.Destroy(c.gameObject);
        w.Tick(2);
        Assert.Null(w.observer.targetCar);
        // With nobody left to watch, the camera has to stay exactly where it is for a second and
        // keep its mode, not drift or return to the start view.
        var still = w.camera.position;
        w.Seconds(1f);
        Assert.Equal(still, w.camera.position);
        Assert.Equal(ObserveMode.TraceBackward, w.observer.observeMode);
    }

    //          key             watched afterwards (-1: the one watched before, the second kart)
    [Theory]
    [InlineData(Key.Digit1, 0)]
    [InlineData(Key.Digit3, 2)]
    [InlineData(Key.Numpad3, 2)]
    [InlineData(Key.Digit4, -1)]
    [InlineData(Key.Digit5, -1)]
    [InlineData(Key.Digit8, -1)]
    public void PositionKeysPickThatRacePositionAndKeysWithoutAKartKeepTheCurrentOne(Key key, int expected)
    {
        using var w = new WatchWorld();
        var karts = new[] { w.Kart(new Vector3(0, 0.6f, 0)), w.Kart(new Vector3(8, 0.6f, 0)), w.Kart(new Vector3(16, 0.6f, 0)) };
        w.Chase();
        // The second kart is chosen first because it is not the default. A key without a kart that
        // fell back to the leader would then be told apart from one that changed nothing.
        w.Press(Key.Digit2);
        Assert.Same(karts[1], w.observer.targetCar);
        w.Press(key);
        Assert.Same(karts[expected < 0 ? 1 : expected], w.observer.targetCar);
    }
}

/// <summary>
/// Covers the mode of the camera: the keys and buttons that ask for one, the automatic switching by
/// time, and the early end of the roadside view.
/// </summary>
public class SpectatorModeTests
{
    //          device key or button           mode after it, from the start view and from a chase
    [Theory]
    [InlineData("k", ObserveMode.GameStart, ObserveMode.TraceBackward)]
    [InlineData("j", ObserveMode.GameStart, ObserveMode.TraceForward)]
    [InlineData("l", ObserveMode.GameStart, ObserveMode.PointStick)]
    [InlineData("pad:West", ObserveMode.GameStart, ObserveMode.TraceForward)]
    [InlineData("pad:East", ObserveMode.GameStart, ObserveMode.PointStick)]
    public void ModeKeysWorkInTheRaceViewsOnlyAndTheirModeStartsNow(string control, ObserveMode fromFixedView, ObserveMode fromChase)
    {
        using var w = new WatchWorld();
        w.Kart(new Vector3(0, 0.6f, 0));
        w.Tick();
        // The observer is still in the start view here, so the control must have no effect.
        Press(w, control);
        Assert.Equal(fromFixedView, w.observer.observeMode);

        // From a chase mode other than the one the key asks for.
        w.observer.observeMode = fromChase == ObserveMode.TraceBackward ? ObserveMode.TraceForward : ObserveMode.TraceBackward;
        w.Seconds(2f);
        float before = w.world.Clock.time;
        Press(w, control);
        Assert.Equal(fromChase, w.observer.observeMode);
        // Two seconds passed before the press, so a start time left over from the earlier mode
        // would fall below the range.
        Assert.InRange(w.observer.currentModeStart, before, w.world.Clock.time);
    }

    static void Press(WatchWorld w, string control)
    {
        if (control.StartsWith("pad:", StringComparison.Ordinal))
        {
            // The part after "pad:" names the button, so "pad:West" gives West. Other strings are
            // parsed as keys regardless of case, and an unknown name throws.
            var button = Enum.Parse<GamepadButton>(control[4..]);
            w.gamepad.Press(button);
            w.Tick();
            w.gamepad.Release(button);
            w.Tick();
            return;
        }
        w.Press(Enum.Parse<Key>(control, ignoreCase: true));
    }

    [Fact]
    public void WithAutomaticSwitchingAChaseLastsALittleOverSevenSecondsAndNeverSwitchesToItself()
    {
        using var w = new WatchWorld(seed: 11);
        w.Kart(new Vector3(0, 0.6f, 0));
        w.Chase();
        // Ten seconds is longer than one mode lasts, so a switch would have happened by now if
        // switching were on.
        w.Seconds(10f);
        Assert.Equal(ObserveMode.TraceBackward, w.observer.observeMode); // switching is off until E

        w.Press(Key.E);
        Assert.True(w.observer.enableObserveAutoSwitch);
        var changes = new List<(float at, ObserveMode from, ObserveMode to)>();
        var mode = w.observer.observeMode;
        float modeStart = w.observer.currentModeStart;
        for (int i = 0; i < 120 / WatchWorld.Frame; i++)
        {
            w.Tick();
            var now = w.observer.observeMode;
            if (now == mode) continue;
            // The time is measured from the start of the mode that just ended, so modeStart is
            // replaced only after the entry has been added.
            changes.Add((w.world.Clock.time - modeStart, mode, now));
            mode = now;
            modeStart = w.observer.currentModeStart;
        }

        // Modes of a little over seven seconds give about 16 switches in 120 seconds; 14 leaves
        // some slack.
        Assert.True(changes.Count >= 14, $"{changes.Count} switches in two minutes");
        foreach (var (lasted, from, to) in changes)
        {
            Assert.NotEqual(from, to);
            // The roadside camera slides on along the road, away from a kart standing still, so it may move
            // on early; the chase modes always run their full time.
            float shortest = from == ObserveMode.PointStick ? 1f : CarObserver.ModeDuration;
            // The upper bound allows two and a half frames, since a switch is made and noticed
            // only on frame steps.
            Assert.InRange(lasted, shortest, CarObserver.ModeDuration + 2.5f * WatchWorld.Frame);
        }
        // Without at least one finished chase the full duration would not have been tested at all.
        Assert.Contains(changes, c => c.from != ObserveMode.PointStick);
        // All three race views must have been switched to, not just two taking turns.
        Assert.Equal(3, changes.Select(c => c.to).Distinct().Count());

        w.Press(Key.E);
        var held = w.observer.observeMode;
        w.Seconds(20f);
        Assert.Equal(held, w.observer.observeMode);
    }

    [Fact]
    public void AtTheRoadsideAKartThatPassedIsLeftOnceItDroveAwayForOverASecondAndIsBeyondThirtyMetres()
    {
        using var w = new WatchWorld(seed: 5);
        // The kart is placed far back because the test drives it along positive Z, past a camera
        // point that lies 50 to 70 m ahead.
        var kart = w.Kart(new Vector3(0, 0.6f, -100));
        w.Chase();
        w.Press(Key.E);
        w.Press(Key.L);
        Assert.Equal(ObserveMode.PointStick, w.observer.observeMode);
        float start = w.observer.currentModeStart;
        var main = w.observer.pointStickPosMain;
        // Ahead of the kart by 50 to 70 m, 1 to 6 m to its side.
        Assert.InRange(main.Z - kart.transform.position.Z, 50f, 70f);
        // The kart drives along X = 0, so the point's X is its distance to the side.
        Assert.InRange(MathF.Abs(main.X), 1f, 6f);

        const float speed = 30f;
        float? awaySince = null;
        // Starting from the largest float means the first frame can never count as driving away.
        float lastDistance = float.MaxValue;
        float leftAt = float.NaN, distanceWhenLeft = float.NaN;
        // Eight seconds is longer than a mode may last, so a view that ends only by the clock is
        // still seen and then fails the duration check. At 30 m/s the kart reaches the camera
        // point after about two seconds.
        for (int i = 0; i < 8f / WatchWorld.Frame; i++)
        {
            using (w.world.Enter())
            {
                // The kart moves 0.5 m per tick. Its carSpeed is set to match, so that its
                // reported speed and its motion agree.
                kart.transform.position += new Vector3(0, 0, speed * WatchWorld.Frame);
                kart.carSpeed = speed;
            }
            w.Tick();
            float d = Vector3.Distance(w.camera.position, kart.transform.position);
            if (w.observer.observeMode != ObserveMode.PointStick)
            {
                leftAt = w.world.Clock.time;
                distanceWhenLeft = d;
                break;
            }
            // Remembers the start of the current unbroken stretch of growing distance. The growth
            // happened during the last frame, hence the step back by one, and a frame without
            // growth clears it.
            if (d > lastDistance) awaySince ??= w.world.Clock.time - WatchWorld.Frame;
            else awaySince = null;
            lastDistance = d;
        }

        Assert.False(float.IsNaN(leftAt), "the roadside view never moved on");
        Assert.True(leftAt - start < CarObserver.ModeDuration, $"left after {leftAt - start:F2} s, by the clock, not because the kart went");
        Assert.NotNull(awaySince);
        Assert.True(leftAt - awaySince!.Value > 1f, $"left {leftAt - awaySince.Value:F2} s after the kart began to go");
        Assert.True(distanceWhenLeft > 30f, $"left with the kart {distanceWhenLeft:F1} m away");
    }
}

public class SpectatorChaseTests
{
    [Fact]
    public void AKartOnItsSideStillGivesAnUprightChase()
    {
        using var w = new WatchWorld();
        // Rolled 85 degrees: the kart's up is almost level.
        var rolled = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 85f * MathF.PI / 180f);
        var kart = w.Kart(new Vector3(0, 2f, 0), rolled);
        w.Chase();
        for (int i = 0; i < 3f / WatchWorld.Frame; i++)
        {
            // Held there: the kart's own springs would right it.
            using (w.world.Enter()) kart.transform.SetPositionAndRotation(new Vector3(0, 2f, 0), rolled);
            w.Tick();
        }
        // Cos 85 degrees is about 0.087, so this confirms that the kart was really held on its
        // side. The camera's up must then exceed 0.15, which it would not if it copied the roll.
        Assert.True(kart.transform.up.Y < 0.1f, $"kart up {kart.transform.up}");
        Assert.True(w.camera.up.Y > 0.15f, $"camera up {w.camera.up}");
        Assert.True(w.camera.position.Y > kart.transform.position.Y, "the camera dropped below the kart");
    }

    [Fact]
    public void AtStandstillTheChaseSettlesBehindAndAboveAndBoostingWidensTheView()
    {
        using var w = new WatchWorld();
        var kart = w.Kart(new Vector3(0, 0.6f, 0));
        w.Chase();
        w.Seconds(4f);
        var k = kart.transform;
        // Each frame the camera turns 80 % of the way back from last frame's pitch before it reads its axes
        // and pitches down by 0.25 rad again, so it settles with axes tilted by a = 0.2 (a + 0.25).
        float a = 0.25f * 0.2f / 0.8f;
        var f = new Vector3(0, -MathF.Sin(a), MathF.Cos(a));
        var u = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
        // The offsets are 5.5 back and 3 up along the tilted axes, plus 4 straight up. That puts
        // the camera about 5.30 m behind the kart and 7.34 m above it.
        var expected = k.position - 5.5f * f + 3f * u + new Vector3(0, 4f, 0);
        Assert.True(Vector3.Distance(expected, w.camera.position) < 0.02f, $"{w.camera.position} vs {expected}");
        // The pitch of 0.25 comes on top of the tilt, so the camera looks down by 0.3125 rad and
        // its forward Y is about -0.307.
        Assert.Equal(-MathF.Sin(a + 0.25f), w.camera.forward.Y, 3);
        Assert.Equal(75f, w.observer.relateCarObserveCamera!.fieldOfView, 2);

        for (int i = 0; i < 5f / WatchWorld.Frame; i++)
        {
            // The kart's own boost logic would end a boost with no gas behind it.
            using (w.world.Enter()) kart.isBoosting = true;
            w.Tick();
        }
        Assert.True(w.observer.relateCarObserveCamera!.fieldOfView > 89f, $"field of view {w.observer.relateCarObserveCamera!.fieldOfView}");
        Assert.True(w.observer.backOffset > 1.9f);
        // At rest the distance is about 9.05 m, so 15 m can only come from the boost.
        Assert.True(Vector3.Distance(k.position, w.camera.position) > 15f, "a boost drops the camera back");
    }

    [Fact]
    public void AWallBetweenTheKartAndTheChasePositionPullsTheCameraToTheWallsFace()
    {
        using var w = new WatchWorld();
        var kart = w.Kart(new Vector3(0, 0.6f, 0));
        GameObject wall;
        using (w.world.Enter())
        {
            wall = new GameObject(w.world, "Wall") { layer = Layers.Border };
            wall.transform.position = new Vector3(0, 5f, -3.25f);
            wall.AddComponent<BoxCollider>().size = new Vector3(30f, 10f, 0.5f);
        }
        w.Chase();
        w.Seconds(3f);
        // On the kart's side of the wall's face (z = -3), a little in front so the lens does not cut into it.
        Assert.InRange(w.camera.position.Z, -3f + 0.1f, -3f + FollowCamera.WallMargin + 0.01f);
        Assert.True(w.camera.position.Y > kart.transform.position.Y);

        using (w.world.Enter()) wall.SetActive(false);
        w.Seconds(3f);
        Assert.True(w.camera.position.Z < -5f, $"without the wall the camera sits at {w.camera.position}");
    }
}
