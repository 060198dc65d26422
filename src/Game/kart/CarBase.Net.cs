using System.Numerics;
using KartEngine;
using KartEngine.Networking;

namespace KartGame;

// The kart's synchronized fields (wire order) and its driving calls.
public partial class CarBase
{
    /// <summary>
    /// The kart's velocity in steps of 1/64 m/s: within 8 mm/s of what was sent, far below the 0.3 m/s of one
    /// km/h and under a millimetre of drift per physics step; it only steers what receivers show and feed
    /// the copy they follow, never the simulating kart.
    /// </summary>
    public static readonly NetType<Vector3> VelocityNet = NetType.QuantizedVector3(VelocityStepsPerMetrePerSecond);
    public const float VelocityStepsPerMetrePerSecond = 64f;
    /// <summary>How far a velocity component may lie from what was sent once it has travelled (half a step).</summary>
    public const float VelocityPrecision = 0.5f / VelocityStepsPerMetrePerSecond;

    // ---- synchronized fields (the whole kart's, in mask order) ----

    [SyncField(0x1, Hook = nameof(SetCarCanMove))] public partial bool canMove { get; set; }
    [SyncField(0x2, Initial = 1f, Hook = nameof(ServerControlCarSpeed))] public partial float serverControlSpeedScale { get; set; }
    [SyncField(0x4, Initial = BoosterType.None)] public partial BoosterType selfBoosterType { get; set; }
    [SyncField(0x8)] public partial float currentBoostPowerValue { get; set; }
    [SyncField(0x10)] public partial bool isDrifting { get; set; }
    [SyncField(0x20)] public partial bool isBoosting { get; set; }
    [SyncField(0x40)] public partial float presentSteerAngle { get; set; }
    [SyncField(0x80)] public partial bool currentCarFinishRace { get; set; }
    [SyncField(0x100, Initial = -1, Hook = nameof(GenerateCarPlugin))] public partial int currentPluginID { get; set; }
    [SyncField(0x200, Hook = nameof(SetCharacterName))] public partial string characterName { get; set; }
    [SyncField(0x400, Hook = nameof(SetHumanIsReady))] public partial bool isHumanReady { get; set; }
    [SyncField(0x800)] public partial bool isHostPlayer { get; set; }
    [SyncField(0x1000)] public partial bool inverseLeftRight { get; set; }

    // ---- driving calls (ids 0-6; the race side has 7-33, the collision side 34, the item side 35-51) ----

    [Command(0)] public partial void CmdUpdatePresentSteerAngle(float newValue);
    [Command(1, Handler = nameof(UpdateIsDriftState))] public partial void CmdSetIsDrifting(bool newValue);
    [Command(2)] public partial void CmdSyncCarVelocity([Wire(nameof(VelocityNet))] Vector3 newVelocity);
    [ClientRpc(3)] public partial void RpcSyncCarVelocity([Wire(nameof(VelocityNet))] Vector3 newVelocity);
    [Command(4)] public partial void CmdSetIsBoosting(bool newValue, BoosterType type);
    [TargetRpc(5)] public partial void TargetToggleEnableSmallBoost(NetworkConnection target, bool enable);
    [TargetRpc(6, Handler = nameof(SetIsKinematic))] public partial void TargetSetIsKinematic(NetworkConnection target, bool isActive);

    // ---- hooks ----

    void SetCarCanMove(bool oldValue, bool newValue)
    {
        // The speed scale is worked out afresh when the kart is released; a change to false needs
        // none, as InputUpdate then zeroes the controls and slows the kart.
        if (newValue) CalculateCurrentSpeedScale();
    }

    void ServerControlCarSpeed(float oldValue, float newValue) => CalculateCurrentSpeedScale();

    void SetCharacterName(string oldName, string newName)
    {
        // The name may arrive before the model exists. Nothing is lost then, because
        // GenerateCarPlugin gives characterName to each model it creates; this hook covers a name
        // that changes later.
        if (relateCarPlugin.IsAlive()) relateCarPlugin!.SetName(newName);
    }

    void SetHumanIsReady(bool oldValue, bool newValue)
    {
        // Other karts also receive this field on this machine, and only the player's own kart may
        // switch the ready button.
        if (isLocalPlayerKart) uiManager?.ToggleReadyBtn(newValue);
    }

    // ---- driving call handlers ----

    void OnCmdUpdatePresentSteerAngle(float newValue) => presentSteerAngle = newValue;

    void OnCmdSyncCarVelocity(Vector3 newVelocity)
    {
        if (motionCheck != null && !motionCheck.AcceptVelocity(newVelocity)) return;
        // A host's own kart sends this to itself: it simulates the kart and has the exact velocity already,
        // which the travelled (stepped) value must not replace.
        if (!isLocalInput) ApplySyncedVelocity(newVelocity);
        RpcSyncCarVelocity(newVelocity);
    }

    void OnRpcSyncCarVelocity(Vector3 newVelocity)
    {
        // The owner already has its own velocity; the echo would drag it one exchange back. The same goes
        // for the copy that simulates an AI kart on a host.
        if (isLocalPlayer || isLocalInput) return;
        ApplySyncedVelocity(newVelocity);
    }

    void OnCmdSetIsBoosting(bool newValue, BoosterType type)
    {
        // Type and flag are set in the same call because LateUpdate compares both with the last
        // frame. When a Drift boost turns into a Normal one, isBoosting stays true and only the
        // type shows that a new boost has started.
        selfBoosterType = type;
        isBoosting = newValue;
    }

    void OnTargetToggleEnableSmallBoost(bool enable)
    {
        // A running Normal boost turns a request to enable into a disable: true with type Normal
        // gives false, which also clears a trigger that was already set. A request to disable
        // passes unchanged.
        enable = enable && selfBoosterType != BoosterType.Normal;
        SetEnableSmallBoostTrigger(enable);
        // The button follows the filtered value, so it is not offered when the trigger was
        // refused, and only the simulating copy touches it.
        if (isLocalInput) uiManager?.SetMannualMoveBtnVisible(enable);
    }
}
