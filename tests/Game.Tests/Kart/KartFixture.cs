/*
 * Gives the kart tests a world they can drive by hand. KartWorld loads a map and advances in fixed
 * frames of 0.02 s, and SpawnKart puts karts into it, by default with a ScriptedDriver whose hold
 * fields the test sets. Key edges are worked out while the world ticks, so tests set keys first
 * and step afterwards. Whoever creates a KartWorld has to dispose it.
 */
using System.Numerics;
using KartEngine;
using KartGame.Content;
using KartGame.Content.TestMaps;

namespace KartGame.Tests.Kart;

/// <summary>A driver a test steers by holding keys; edges are worked out frame by frame like a device's.</summary>
public sealed class ScriptedDriver : CarInputBase
{
    public bool holdForward, holdBackward, holdLeft, holdRight, holdDrift, holdItem, holdSwap, holdReset;
    bool prevLeft, prevRight, prevItem, prevSwap, prevReset;
    bool leftPressed, leftReleased, rightPressed, rightReleased, itemReleased, swapReleased, resetReleased;

    /// <summary>
    /// Edges compare the held keys with the previous update and are set before base.UpdateInput, so
    /// that they are current while it runs; the previous state is stored last. Holding left over
    /// two updates gives leftPressed true once, then false.
    /// </summary>
    public override void UpdateInput()
    {
        leftPressed = holdLeft && !prevLeft; leftReleased = !holdLeft && prevLeft;
        rightPressed = holdRight && !prevRight; rightReleased = !holdRight && prevRight;
        itemReleased = !holdItem && prevItem; swapReleased = !holdSwap && prevSwap; resetReleased = !holdReset && prevReset;
        base.UpdateInput();
        prevLeft = holdLeft; prevRight = holdRight; prevItem = holdItem; prevSwap = holdSwap; prevReset = holdReset;
    }

    /// <summary>
    /// Forward, backward and drift report only the held state; their press and release edges are
    /// constantly false, so code that waits for such an edge never reacts to this driver.
    /// </summary>
    public override bool IsForwardKeyPressed() => false;
    public override bool IsForwardKeyPressing() => holdForward;
    public override bool IsForwardKeyRelease() => false;
    public override bool IsBackwardKeyPressed() => false;
    public override bool IsBackwardKeyPressing() => holdBackward;
    public override bool IsBackwardKeyRelease() => false;
    public override bool IsLeftKeyPressed() => leftPressed;
    public override bool IsLeftKeyPressing() => holdLeft;
    public override bool IsLeftKeyRelease() => leftReleased;
    public override bool IsRightKeyPressed() => rightPressed;
    public override bool IsRightKeyPressing() => holdRight;
    public override bool IsRightKeyRelease() => rightReleased;
    public override bool IsDriftKeyPressed() => false;
    public override bool IsDriftKeyPressing() => holdDrift;
    public override bool IsDriftKeyRelease() => false;
    public override bool IsItemKeyPressed() => false;
    public override bool IsItemKeyPressing() => holdItem;
    public override bool IsItemKeyRelease() => itemReleased;
    public override bool IsItemSwapKeyRelease() => swapReleased;
    public override bool IsResetPosKeyRelease() => resetReleased;
}

/// <summary>One world with the flat test map (or the test track) loaded, ticked at 50 frames per second.</summary>
public sealed class KartWorld : IDisposable
{
    public const float Frame = 0.02f;
    public World world { get; }
    /// <summary>
    /// Throws both when no controller is registered and when it has another type, because the cast
    /// yields null either way.
    /// </summary>
    public TestRaceController race => world.GetService<IKartRaceController>() as TestRaceController
        ?? throw new InvalidOperationException("The test map has no race controller.");

    /// <summary>
    /// Templates and maps are registered before the load that uses them. The load gets up to ten
    /// ticks to finish, and a map that is still not ready throws here rather than upsetting a test
    /// later.
    /// </summary>
    public KartWorld(string scene = KartTestMaps.FlatMap, int seed = 1)
    {
        world = new World("KartTest", seed);
        world.Log.WriteToConsole = false;
        KartTemplates.Register(world);
        KartTestMaps.Register(world);
        var op = world.Scenes.LoadSceneAsync(scene);
        for (int i = 0; i < 10 && !op.isDone; i++) world.Tick(Frame);
        if (!op.isDone) throw new InvalidOperationException("The test map did not load.");
    }

    /// <summary>A kart from the template, resting 0.1 above its spring balance; drivers are added before its start.</summary>
    public CarBase SpawnKart(Vector3 position, Quaternion? rotation = null, int pluginId = -1, bool withDriver = true, bool ai = false)
    {
        using var _ = world.Enter();
        var go = world.Templates.Instantiate(KartTemplates.KartPath, position, rotation ?? Quaternion.Identity);
        var car = go.GetComponent<CarBase>()!;
        // The ai flag counts only together with withDriver; without a driver it is ignored.
        if (withDriver) { var d = go.AddComponent<ScriptedDriver>(); if (ai) { go.AddComponent<AIMarker>(); car.isAI = true; } }
        if (pluginId >= 0)
        {
            car.currentPluginID = pluginId;
            car.GenerateCarPlugin(-1, pluginId);
        }
        return car;
    }

    public void Steps(int count)
    {
        for (int i = 0; i < count; i++) world.Tick(Frame);
    }

    /// <summary>
    /// Rounds to whole frames, since a float quotient may land just under an integer and truncation
    /// would lose a frame; 0.5 s gives 25.
    /// </summary>
    public void Seconds(float seconds) => Steps((int)MathF.Round(seconds / Frame));

    /// <summary>Tick until the condition holds; false if it never did within the limit.</summary>
    public bool Until(Func<bool> condition, float maxSeconds)
    {
        // Truncates, so 0.05 s allows two ticks. The condition is tested before each tick and once
        // more after the last, so one that already holds costs no frame.
        int steps = (int)(maxSeconds / Frame);
        for (int i = 0; i < steps; i++)
        {
            if (condition()) return true;
            world.Tick(Frame);
        }
        return condition();
    }

    /// <summary>
    /// The caller must dispose the scope; tests hold it while they call kart methods outside a
    /// tick.
    /// </summary>
    public World.Scope Enter() => world.Enter();

    public void Dispose() => world.Dispose();
}

/// <summary>Marks a test kart as driven by the AI.</summary>
public sealed class AIMarker : MonoBehaviour, IAIDriver { }

public static class KartAssert
{
    /// <summary>
    /// Usable only on karts that carry a ScriptedDriver, which those spawned with withDriver: false
    /// lack.
    /// </summary>
    public static ScriptedDriver Driver(this CarBase car) => car.GetComponent<ScriptedDriver>()!;
    public static Vector3 Horizontal(this Vector3 v) => new(v.X, 0, v.Z);
}
