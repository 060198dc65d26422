using System.Numerics;
using KartEngine;
using KartGame;

namespace RoadSystem;

/// <summary>
/// The computer driver. It has no plan of its own: it reads the steering target and the look-forward point
/// that the kart's <see cref="WaypointProgressTracker"/> keeps ahead on the traced circuit, and answers the
/// key queries with fixed thresholds, so the kart physics drives it exactly like a human kart. Forks in the
/// route reach it through the tracker's moved target.
/// </summary>
public class CarAIInput : WaypointFollowingInput, IAIDriver { }

/// <summary>
/// The computer driver's answers without the mark of an AI kart, so a human's own kart can be driven by it
/// (the autopilot) and still count as the human's everywhere else.
/// </summary>
public class WaypointFollowingInput : CarInputBase
{
    /// <summary>Below this length a direction counts as none.</summary>
    public const float MinDirectionLength = 0.00001f;

    public WaypointProgressTracker? relateTracker;
    public CarBase? carBase;
    public Vector3 fromSelfToTarget;
    public Vector3 fromSelfToLookForward;
    public bool blockAccel;
    public bool isLastFrameDrifting;
    public float lastDriftStartTime;
    /// <summary>How long the accelerator stays lifted for a small boost.</summary>
    public float blockAccelTimer = 0.02f;
    /// <summary>How long it has been lifted so far.</summary>
    public float blockAccelDuration = 0.02f;

    bool tookParts;

    protected override void Start() => TakeParts();

    void TakeParts()
    {
        if (tookParts) return;
        tookParts = true;
        relateTracker ??= GetComponent<WaypointProgressTracker>();
        carBase ??= GetComponent<CarBase>();
    }

    // ---- directions ----

    Vector3 T => Unit(fromSelfToTarget);
    Vector3 F => Unit(fromSelfToLookForward);
    float TForward => answersHeld ? heldTForward : Vector3.Dot(T, transform.forward);
    float TRight => answersHeld ? heldTRight : Vector3.Dot(T, transform.right);
    float FRight => answersHeld ? heldFRight : Vector3.Dot(F, transform.right);

    // During an input update neither the two points nor the kart move, so the three dot products every key
    // query reads are worked out once for the whole update instead of once per query.
    bool answersHeld;
    float heldTForward, heldTRight, heldFRight;

    /// <summary>The direction of a vector; a vector too short to have one gives zero.</summary>
    public static Vector3 Unit(Vector3 v)
    {
        float len = v.Length();
        return len > MinDirectionLength ? v / len : Vector3.Zero;
    }

    // ---- the key queries ----

    public override bool IsForwardKeyPressing() => TForward > 0f && !blockAccel;
    public override bool IsBackwardKeyPressing() => TForward < -0.4f;

    public override bool IsLeftKeyPressed() => FRight < -0.06f || TRight < -0.3f;
    public override bool IsLeftKeyRelease() => FRight > -0.05f && TRight > -0.3f;
    public override bool IsRightKeyPressed() => FRight > 0.06f || TRight > 0.3f;
    public override bool IsRightKeyRelease() => FRight < 0.05f && TRight < 0.3f;

    public override bool IsDriftKeyPressing()
    {
        bool pressing = MathF.Abs(FRight) > 0.2f;
        float now = world.Clock.time;
        if (pressing && !isLastFrameDrifting) lastDriftStartTime = now;
        // A drift held long enough arms the small boost when it ends, unless a boost already runs.
        if (!pressing && isLastFrameDrifting && now - lastDriftStartTime > 0.1f && !IsKartBoosting())
            canTriggerSmallBoost = true;
        isLastFrameDrifting = pressing;
        return pressing;
    }

    public override bool IsDriftKeyPressed() => MathF.Abs(TRight) > 0.5f;
    public override bool IsDriftKeyRelease() => MathF.Abs(TRight) < 0.5f;

    public override bool IsForwardKeyPressed() => false;
    public override bool IsForwardKeyRelease() => false;
    public override bool IsBackwardKeyPressed() => false;
    public override bool IsBackwardKeyRelease() => false;
    public override bool IsLeftKeyPressing() => false;
    public override bool IsRightKeyPressing() => false;
    public override bool IsItemKeyPressed() => false;
    public override bool IsItemKeyPressing() => false;
    public override bool IsItemKeyRelease() => false;
    public override bool IsItemSwapKeyRelease() => false;
    public override bool IsResetPosKeyRelease() => false;

    bool IsKartBoosting() => carBase != null && carBase.isBoosting;
    bool KartHasItem() => carBase != null && carBase.HasSkillItem();

    // ---- per frame ----

    public override void UpdateInput()
    {
        TakeParts();
        var tracker = relateTracker;
        if (tracker == null || !tracker.target.IsAlive()) return;

        var self = transform.position;
        fromSelfToTarget = tracker.target!.position - self;
        fromSelfToLookForward = tracker.rotationLookForwardPos - self;

        // Also while the accelerator is lifted: a window that closed during the lift must not hold it up for good.
        if (enableSmallBoost || blockAccel)
        {
            if (blockAccelDuration < blockAccelTimer) blockAccelDuration += world.Clock.deltaTime;
            else
            {
                blockAccel = false;
                canTriggerSmallBoost = false;
            }
        }

        var kart = transform;
        var forward = kart.forward;
        var right = kart.right;
        var t = T;
        heldTForward = Vector3.Dot(t, forward);
        heldTRight = Vector3.Dot(t, right);
        heldFRight = Vector3.Dot(F, right);
        answersHeld = true;
        try { base.UpdateInput(); }
        finally { answersHeld = false; }
        isUsingItem = isForwarding && KartHasItem();
    }

    /// <summary>
    /// The kart's small-boost window opened or closed. With an armed boost the accelerator is lifted for
    /// <see cref="blockAccelTimer"/>; pressing it again afterwards is the fresh press that fires the boost.
    /// </summary>
    public override void TriggerSmallBoostDetect(bool enable)
    {
        enableSmallBoost = enable;
        if (enable && canTriggerSmallBoost)
        {
            blockAccel = true;
            blockAccelDuration = 0f;
        }
    }
}
