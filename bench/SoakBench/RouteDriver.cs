using System.Numerics;
using KartEngine;
using RoadSystem;

namespace KartGame.Soak;

/// <summary>
/// An honest stand-in for a player's hands: throttle held, steering toward a point on the main circuit ahead
/// of the kart's own progress, throttle lifted in sharp turns. It drives the kart through the same input seam
/// as the keyboard, so the client sends what a player's client sends.
/// </summary>
public sealed class RouteDriver : CarInputBase
{
    public WaypointProgressTracker? tracker;
    public CarBase? car;
    /// <summary>Degrees off the aim point below which the wheel stays straight.</summary>
    public float deadZone = 3f;
    bool left, right, forward = true, backward, prevLeft, prevRight;
    float slowFor, reverseFor;
    int index = -1, scanIn, lastSteer;

    public override void UpdateInput()
    {
        Steer();
        base.UpdateInput();
        prevLeft = left;
        prevRight = right;
    }

    void Steer()
    {
        left = right = false;
        forward = true;
        backward = false;
        // Held up (against a wall or a kart): back off for a second, wheel the other way, then go again.
        float dt = world.Clock.deltaTime;
        if (reverseFor > 0f)
        {
            reverseFor -= dt;
            forward = false;
            backward = true;
            left = lastSteer > 0;
            right = lastSteer < 0;
            return;
        }
        if (car != null && car.canMove && MathF.Abs(car.forwardSpeed) < 3f) slowFor += dt; else slowFor = 0f;
        if (slowFor > 1.5f) { slowFor = 0f; reverseFor = 1.2f; }
        var main = tracker?.mainCircuit;
        if (car == null || main == null || !main.HasRoute) return;
        float speed = MathF.Abs(car.forwardSpeed);
        // The kart's own place on the route (the tracker's lap key holds at 0 around the line).
        // Nearest waypoint first, from the last one found (a full scan now and then, or when far from the route).
        if (scanIn-- <= 0 || index < 0) { index = main.ClosestWaypointNum(transform); scanIn = 25; }
        else index = main.ClosestWaypointConnected(transform, index);
        var (onRoute, along) = main.ClosestPosOnCurve(transform, index);
        if (Vector3.Distance(onRoute, transform.position) > 40f) scanIn = 0;
        var aim = main.GetRoutePosition(along + 18f + 0.35f * speed);
        var to = aim - transform.position;
        to.Y = 0;
        var nose = transform.forward;
        nose.Y = 0;
        if (to.LengthSquared() < 1e-4f || nose.LengthSquared() < 1e-4f) return;
        float angle = MathEx.SignedAngle(Vector3.Normalize(nose), Vector3.Normalize(to), Vector3.UnitY);
        if (angle > deadZone) right = true;
        else if (angle < -deadZone) left = true;
        lastSteer = right ? 1 : left ? -1 : 0;
        if (MathF.Abs(angle) > 50f && speed > 25f) forward = false;
    }

    public override bool IsForwardKeyPressed() => false;
    public override bool IsForwardKeyPressing() => forward;
    public override bool IsForwardKeyRelease() => false;
    public override bool IsBackwardKeyPressed() => false;
    public override bool IsBackwardKeyPressing() => backward;
    public override bool IsBackwardKeyRelease() => false;
    public override bool IsLeftKeyPressed() => left && !prevLeft;
    public override bool IsLeftKeyPressing() => left;
    public override bool IsLeftKeyRelease() => !left && prevLeft;
    public override bool IsRightKeyPressed() => right && !prevRight;
    public override bool IsRightKeyPressing() => right;
    public override bool IsRightKeyRelease() => !right && prevRight;
    public override bool IsDriftKeyPressed() => false;
    public override bool IsDriftKeyPressing() => false;
    public override bool IsDriftKeyRelease() => false;
    public override bool IsItemKeyPressed() => false;
    public override bool IsItemKeyPressing() => false;
    public override bool IsItemKeyRelease() => false;
    public override bool IsItemSwapKeyRelease() => false;
    public override bool IsResetPosKeyRelease() => false;
}
