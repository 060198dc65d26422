using System.Collections;
using System.Numerics;
using KartEngine;
using KartEngine.Networking;
using RoadSystem;

namespace KartGame;

// Collision response, hit reactions (spin-out, boom-up) and the recovery of a stuck or lost kart.
public partial class CarBase
{
    /// <summary>The collision rays look at karts, roads and walls.</summary>
    static readonly int CollisionMask = LayerMask.GetMask("Car", "Ground", "Border");
    /// <summary>Karts (layer 14) get no push-out; the solver already keeps their boxes apart.</summary>
    const int NoPushLayer = Layers.Car;
    /// <summary>A hit normal at least this steep upward is a road or a ramp, not a wall.</summary>
    public const float CollisionGroundLimit = 0.65f;
    /// <summary>Below this length a vector has no direction.</summary>
    const float MinDirectionLength = 0.00001f;

    partial void OnAwakeCollision()
    {
        // The trigger box on the first child reports its contacts through a notifier.
        if (carDetectCollider != null && carDetectCollider.GetComponent<CarCollisionNotifier>() == null)
            carDetectCollider.gameObject.AddComponent<CarCollisionNotifier>();
    }

    // ---- which kart is behind a collider ----

    /// <summary>
    /// The kart a collider is part of (its solid box, its trigger box, any shape on its body), or none. The
    /// body decides, so an item body riding on a kart is not taken for the kart.
    /// </summary>
    public static CarBase? KartBehind(Collider? collider)
    {
        if (collider == null) return null;
        var body = collider.attachedRigidbody;
        return (body != null ? body.gameObject : collider.gameObject).GetComponent<CarBase>();
    }

    /// <summary>
    /// The kart behind a collider that touched a volume, counted once: a kart's solid box and its trigger box
    /// both touch, and only the trigger box counts (the solid box when the kart has none).
    /// </summary>
    public static bool TryGetKartContact(Collider? collider, out CarBase car)
    {
        car = KartBehind(collider)!;
        return car != null && (car.carDetectCollider == null || car.carDetectCollider == collider);
    }

    // ---- collision response ----

    /// <summary>
    /// Another collider touches the kart's trigger box: probe around the solid box and answer what the rays
    /// meet. Runs on every copy that hears the contact; only the simulating copy hands the result to the body.
    /// </summary>
    public void UpdateTriggerPosition(Collider collider, bool firstTrigger)
    {
        if (isOutOfControl || carCollider == null) return;
        // The rays run along the kart's own axes, so they take the box's extents along those axes; extents
        // along the world axes would swap length and width for a kart heading east or west.
        var origin = carCollider.transform.TransformPoint(carCollider.center);
        var size = Vector3.Abs(carCollider.size * carCollider.transform.lossyScale);
        var right = transform.right;
        var forward = transform.forward;
        // The four probes start at one point: cast together, then answered in turn. A kart touching another
        // hears of its trigger box and of its solid box in one step: the same probes, answered once while
        // nothing in the world has moved since.
        var probes = probeRays;
        Span<PhysicsWorld.RayRequest> next =
        [
            new(origin, right, size.X * 0.5f), new(origin, -right, size.X * 0.5f),
            new(origin, forward, size.Z * 0.75f), new(origin, -forward, size.Z * 0.5f),
        ];
        var physics = world.Physics;
        long stamp = physics.QueryStamp();
        if (stamp < 0 || stamp != probeStamp || !SameRays(next, probes))
        {
            next.CopyTo(probes);
            physics.RaycastTogether(probes, probeHit, probeResult, CollisionMask);
            probeStamp = stamp;
        }
        for (int i = 0; i < probes.Length; i++)
            if (probeHit[i]) RespondToProbe(probes[i].direction, probes[i].maxDistance, probeResult[i], true, CollisionGroundLimit);
    }

    readonly PhysicsWorld.RayRequest[] probeRays = new PhysicsWorld.RayRequest[4];
    long probeStamp = -1;

    static bool SameRays(ReadOnlySpan<PhysicsWorld.RayRequest> a, ReadOnlySpan<PhysicsWorld.RayRequest> b)
    {
        for (int i = 0; i < a.Length; i++)
            if (!MathEx.SameBits(a[i].origin, b[i].origin) || !MathEx.SameBits(a[i].direction, b[i].direction)
                || BitConverter.SingleToInt32Bits(a[i].maxDistance) != BitConverter.SingleToInt32Bits(b[i].maxDistance)) return false;
        return true;
    }
    readonly bool[] probeHit = new bool[4];
    readonly RaycastHit[] probeResult = new RaycastHit[4];

    /// <summary>
    /// One probe ray (a world direction): push out of what it meets and, once per physics step, bounce off
    /// it. Returns true when the ray met a wall or a kart closer than its length.
    /// </summary>
    public bool HandleCollision(Vector3 localRayDirection, Vector3 rayOrigin, float rayLength, bool handleCrash, float gndLimit)
        => world.Physics.Raycast(rayOrigin, localRayDirection, out var hit, rayLength, CollisionMask)
        && RespondToProbe(localRayDirection, rayLength, hit, handleCrash, gndLimit);

    bool RespondToProbe(Vector3 localRayDirection, float rayLength, in RaycastHit hit, bool handleCrash, float gndLimit)
    {
        var n = hit.normal;
        float d = hit.distance;
        if (d >= rayLength || n.Y >= gndLimit || hit.collider is not { } hitCollider) return false;

        var hitObject = hitCollider.gameObject;
        if (hitObject.layer != NoPushLayer)
            carVelocity -= n * ((d - rayLength) * MathF.Abs(Vector3.Dot(localRayDirection, n)));

        if (!handleCrash || isInCrashStatus) return true;
        float approach = Vector3.Dot(lastFrameStatus.velocity, n);
        if (approach >= 0f) return true;

        isInCrashStatus = true;
        crashStatusVelocity = MathF.Max(crashStatusVelocity, MathF.Abs(approach));
        m_ctrl.oldSteerAngle = 0f;

        var other = KartBehind(hitCollider);
        var w = other != null && other != this ? other.carVelocity : Vector3.Zero;

        var r = carVelocity - 0.618f * w;
        r = new Vector3(Math.Clamp(r.X, -20f, 20f), Math.Clamp(r.Y, -5f, 5f), Math.Clamp(r.Z, -20f, 20f));
        var p = n * Vector3.Dot(n, r);
        var t = carVelocity - p;
        float tLength = t.Length();
        var tu = tLength > MinDirectionLength ? t / tLength : Vector3.Zero;
        float pLength = p.Length();
        // The normal part bounces back with a fifth of itself; the tangential speed loses at most 2 %.
        var impulse = -1.2f * p - tu * MathF.Min(1.2f * pLength, 0.02f * tLength);

        var forward = transform.forward;
        var right = transform.right;
        if (!m_drift.slipMode && isGrounded && MathF.Abs(Vector3.Dot(n, forward)) > 0.5f
            && Approximately(m_ctrl.getRealAccel(), 1f)
            && (Approximately(m_ctrl.steer, 1f) || Approximately(m_ctrl.steer, -1f)))
        {
            // Full throttle and full lock into a wall: shove the kart off it and toward its steering side.
            float sRaw = MathF.Sign(m_ctrl.steer);
            float sReal = m_ctrl.wheelFlip || m_ctrl.wheelDevil ? -sRaw : sRaw;
            float facing = Vector3.Dot(n, Vector3.Normalize(-forward));
            float k = Vector3.Dot(n, right * sRaw) < 0f ? 2f - facing : facing;
            var pu = pLength > MinDirectionLength ? p / pLength : Vector3.Zero;
            float shove = 3f * k + 1f;
            impulse += -pu * shove + right * (sReal * shove);
        }

        carVelocity += impulse;
        return true;
    }

    /// <summary>Equal within a relative 0.000001, and never closer than eight of the smallest floats.</summary>
    public static bool Approximately(float a, float b)
        => MathF.Abs(b - a) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    // ---- spin-out ----

    /// <summary>A banana hit: spin the kart out, restarting a spin that is already running.</summary>
    public void TriggerBananaEffect()
    {
        StopCoroutine(hightSpeedHorizontalRotateRoutine);
        hightSpeedHorizontalRotateRoutine = StartCoroutine(TriggerHightSpeedHorizontalRotate(transform.forward));
    }

    /// <summary>
    /// The spin-out: a yaw torque that falls from 6440 to about 4000 over about 0.8 s, then held until the
    /// kart faces near the mix of its old heading and the route, or for 0.5 s more.
    /// </summary>
    public IEnumerator TriggerHightSpeedHorizontalRotate(Vector3 forward)
    {
        inSliding = true;
        float step = world.Clock.fixedDeltaTime;
        float delta = step * 1.3f;
        float progress = 0f;
        slideMaxForce = 6440f;
        float decrement = delta * 2440f;
        yield return WaitForFixedUpdate.Instance;

        while (true)
        {
            slideMaxForce -= decrement;
            progress += delta;
            if (progress >= 1f) break;
            yield return WaitForFixedUpdate.Instance;
        }

        var heading = forward;
        var tracker = relateWayPointTracker as WaypointProgressTracker;
        var race = raceController;
        var revive = race != null ? ReviveCircuitOf(race) : null;
        if (tracker != null && revive != null && revive.HasRoute)
        {
            var mix = heading + tracker.GetWholePathPosAndDir(revive).direction;
            float length = mix.Length();
            heading = length > MinDirectionLength ? mix / length : Vector3.Zero;
        }

        float recovery = 0f;
        while (true)
        {
            if (Vector3.Dot(transform.forward, heading) >= 0.8f) break;
            yield return WaitForFixedUpdate.Instance;
            if (recovery > 0.5f) break;
            recovery += step;
        }
        inSliding = false;
    }

    // ---- boom-up ----

    /// <summary>A missile hit: the next force step throws the kart up and tips it over its right axis.</summary>
    public void TriggerBoomUp() => isBoomUp = true;

    partial void OnAddBoomUpForce()
    {
        // Narrow karts fly higher; a kart without a solid box has no width to scale by and gets no push.
        float s = MathF.Min(carCollider?.size.X ?? 0f, 2f);
        if (!(s > 0f)) return;
        float g = gravityForce.Length();
        var down = g > MinDirectionLength ? gravityForce / g : Vector3.Zero;
        forceOnKart += down * (-250000f / s);
        torqueOnKart += transform.right * (30000f / s);
    }

    // ---- stuck detection and recovery ----

    partial void OnCheckStuck(float deltaTime)
    {
        CheckIsStuck(deltaTime);
        if (isAI) CheckHeadway(deltaTime);
    }

    /// <summary>Simulating copy, every physics step: a kart held at full throttle but barely moving is stuck.</summary>
    public void CheckIsStuck(float duration)
    {
        if (!canMove)
        {
            stuckDuration = 0f;
            return;
        }
        var v = lastFrameStatus.velocity;
        if (lastFrameStatus.isAccel && MathF.Sqrt(v.X * v.X + v.Z * v.Z) < 6f) stuckDuration += duration;
        else stuckDuration = 0f;
        if (stuckDuration > stuckMaxDuration) TriggerStuckResumeProcess();
    }

    /// <summary>Gain along the route below which an AI kart makes no headway.</summary>
    public const float MinHeadway = 1f;

    float headwayMark;

    /// <summary>
    /// AI karts, simulating copy, every physics step after the stuck check: a kart that gains no distance along
    /// its route for <see cref="headwayMaxDuration"/> is put back as a stuck kart is. The stuck check only counts
    /// a held accelerator below 6 m/s, and the AI driver can keep states it never leaves that it misses: standing
    /// still with its target beside it (it presses neither pedal and steering does nothing at rest), reversing
    /// into a wall with its target behind that wall, or bouncing off a wall faster than 6 m/s toward a target on
    /// the far side (a kart that ran straight on at a fork onto the other road).
    /// </summary>
    public void CheckHeadway(float duration)
    {
        if (!canMove || relateWayPointTracker == null || !relateWayPointTracker.TryGetRouteProgress(out float progress))
        {
            noHeadwayDuration = 0f;
            return;
        }
        // Progress past the mark is headway; a re-anchored tracker (a fork, a put-back) starts a new mark.
        if (MathF.Abs(progress - headwayMark) > MinHeadway)
        {
            headwayMark = progress;
            noHeadwayDuration = 0f;
            return;
        }
        noHeadwayDuration += duration;
        if (noHeadwayDuration > headwayMaxDuration) TriggerStuckResumeProcess();
    }

    partial void OnTriggerStuckResumeProcess()
    {
        stuckDuration = 0f;
        noHeadwayDuration = 0f;
        if (actsDirectly) StuckResumeProcess();
        else CmdStuckResumeProcess();
    }

    [Command(34)] public partial void CmdStuckResumeProcess();

    void OnCmdStuckResumeProcess()
    {
        // A kart the server holds (on the grid, in the countdown, after its finish) stays where it was put. A
        // put-back frees it, at its last progress: one asked for on the grid (or before the grid placement, and
        // arriving after it) started the kart ahead of the field, past the line it never crossed.
        if (!canMove)
        {
            WarnPeer(nameof(CmdStuckResumeProcess), $"CmdStuckResumeProcess from {name} ignored: the kart is held where the server put it.");
            return;
        }
        StuckResumeProcess();
    }

    /// <summary>
    /// Server: put the kart back on the revive circuit at its current progress, facing along the route.
    /// <see cref="canMove"/> keeps its value; the body becomes dynamic again.
    /// </summary>
    public void StuckResumeProcess()
    {
        if (!onServer)
        {
            world.Log.Warning($"StuckResumeProcess on {name} runs on the server only.");
            return;
        }
        var tracker = relateWayPointTracker as WaypointProgressTracker;
        var race = raceController;
        if (tracker == null || race == null) return;
        var revive = ReviveCircuitOf(race);
        if (revive == null || !revive.HasRoute) return;

        var point = tracker.GetWholePathPosAndDir(revive);
        float g = gravityForce.Length();
        var up = g > MinDirectionLength ? -gravityForce / g : Vector3.Zero;
        var rotation = MathEx.LookRotation(point.direction, up);
        SetCarPosTo(point.position, rotation, canMove, false);
        if (isAI) tracker.RefreshTarget();
    }

    /// <summary>The circuit karts are put back on, from the race controller; none when it has none.</summary>
    static WaypointCircuit? ReviveCircuitOf(IKartRaceController race) => race switch
    {
        RacingGameController controller => controller.reviveCircuit,
        IKartReviveRoute route => route.reviveCircuit,
        _ => null,
    };
}
