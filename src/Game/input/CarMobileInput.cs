using KartEngine;

namespace KartGame;

/// <summary>
/// Touch driver of the local player's kart. It reads the on-screen controls the HUD keeps
/// (<see cref="CarUIManager"/>): the accelerator is on by default, reverse and drift are held buttons, item
/// and reset act on release, and steering comes from the HUD's joystick. After a qualifying drift it lifts
/// the accelerator for a moment, so the kart sees a fresh press that fires the small boost.
/// </summary>
public sealed class CarMobileInput : CarInputBase, IMobileDriver
{
    /// <summary>A drift held shorter than this is a tap and earns no automatic small boost.</summary>
    public const float MinDriftForSmallBoost = 0.05f;

    public CarUIManager? relateManager;
    public CarBase? carBase;
    public bool blockAccel;
    public bool isLastFrameDrifting;
    public float lastDriftStartTime;
    /// <summary>How long the accelerator stays lifted (seconds).</summary>
    public float blockAccelTimer = 0.02f;
    /// <summary>How long it has been lifted so far.</summary>
    public float blockAccelDuration = 0.02f;

    bool HasHud => relateManager.IsAlive();

    protected override void Awake() => carBase ??= GetComponent<CarBase>();

    public override void UpdateInput()
    {
        if (!HasHud) return;
        isBackwarding = IsBackwardKeyPressing();
        isForwarding = IsForwardKeyPressing() && !isBackwarding; // brake wins
        isDrifting = IsDriftKeyPressing();
        isUsingItem = IsItemKeyRelease();
        inputHorizontal = relateManager!.GetMobileCarDirection();

        if (enableSmallBoost)
        {
            if (blockAccelTimer > blockAccelDuration) blockAccelDuration += world.Clock.deltaTime;
            else
            {
                blockAccel = false;
                canTriggerSmallBoost = false;
            }
        }
    }

    public override void TriggerSmallBoostDetect(bool enable)
    {
        enableSmallBoost = enable;
        if (enable && canTriggerSmallBoost)
        {
            blockAccel = true;
            blockAccelDuration = 0f;
        }
    }

    public override bool IsForwardKeyPressing()
    {
        if (blockAccel) return false;
        if (!HasHud) return true;
        return relateManager!.GetUseAutoForward() || relateManager.GetUseMannualForward();
    }

    public override bool IsBackwardKeyPressing() => HasHud && relateManager!.GetMobileBackKeyPressing();

    public override bool IsDriftKeyPressing()
    {
        if (!HasHud) return false;
        bool held = relateManager!.GetMobileDriftKeyPressing();
        float now = world.Clock.time;
        if (held && !isLastFrameDrifting) lastDriftStartTime = now;
        if (!held && isLastFrameDrifting)
        {
            // A real drift released while not boosting earns the automatic small boost.
            bool boosting = carBase.IsAlive() && carBase!.isBoosting;
            if (now - lastDriftStartTime > MinDriftForSmallBoost && !boosting) canTriggerSmallBoost = true;
        }
        isLastFrameDrifting = held;
        return held;
    }

    public override bool IsItemKeyRelease() => HasHud && relateManager!.GetMobileItemKeyRelease();
    public override bool IsResetPosKeyRelease() => HasHud && relateManager!.GetResetPosKeyRelease();

    // No swap control on touch, and steering comes from the joystick, not from keys.
    public override bool IsForwardKeyPressed() => false;
    public override bool IsForwardKeyRelease() => false;
    public override bool IsBackwardKeyPressed() => false;
    public override bool IsBackwardKeyRelease() => false;
    public override bool IsLeftKeyPressed() => false;
    public override bool IsLeftKeyPressing() => false;
    public override bool IsLeftKeyRelease() => false;
    public override bool IsRightKeyPressed() => false;
    public override bool IsRightKeyPressing() => false;
    public override bool IsRightKeyRelease() => false;
    public override bool IsDriftKeyPressed() => false;
    public override bool IsDriftKeyRelease() => false;
    public override bool IsItemKeyPressed() => false;
    public override bool IsItemKeyPressing() => false;
    public override bool IsItemSwapKeyRelease() => false;
}
