/*
 * Runs the test-drive scene end to end: it registers and loads the scene, lets the kart settle for
 * half a second, holds the up arrow for three seconds and then checks speed, distance and the
 * chase view. The keyboard device is added before the scene loads, and time moves only through
 * world.Tick.
 */
using System.Numerics;
using KartEngine;
using KartGame.Content.TestMaps;

namespace KartGame.Tests.Kart;

public class KartTestDriveTests
{
    [Fact]
    public void KeyboardDrivesTheKartAndTheChaseViewFollowsBehind()
    {
        using var world = new World("Drive", 1);
        world.Log.WriteToConsole = false;
        var keyboard = InputSystem.For(world).AddDevice<Keyboard>();
        KartTestDrive.Register(world);
        var op = world.Scenes.LoadSceneAsync(KartTestDrive.Scene);
        for (int i = 0; i < 10 && !op.isDone; i++) world.Tick(0.02f);
        Assert.True(op.isDone);
        for (int i = 0; i < 25; i++) world.Tick(0.02f);

        var car = world.FindObjectOfType<CarBase>()!;
        var view = world.FindObjectOfType<KartChaseView>();
        Assert.NotNull(view);
        Assert.IsType<CarKeyboardInput>(car.carInput);
        Assert.Same(view, car.followCamera);
        var start = car.transform.position;

        keyboard.Press(Key.UpArrow);
        for (int i = 0; i < 150; i++) world.Tick(0.02f);
        Assert.True(car.forwardSpeed > 30f, $"speed {car.forwardSpeed}");
        Assert.True(Vector3.Distance(start, car.transform.position) > 50f);
        // Points from the view to the kart, so a positive dot product with the kart's forward puts
        // the view behind it.
        var behind = car.transform.position - view!.transform.position;
        Assert.True(Vector3.Dot(behind, car.transform.forward) > 3f, "the view stays behind the kart");
        Assert.True(view.transform.position.Y > car.transform.position.Y + 1f, "and above it");
        Assert.True(Vector3.Dot(view.transform.forward, Vector3.Normalize(behind)) > 0.9f, "looking at it");
    }
}
