using System.Numerics;
using KartEngine;
using KartEngine.Networking;

namespace KartGame;

// The kart's synchronized fields (wire order) and its driving calls.
public partial class CarBase
{
    readonly SyncVar<bool> canMoveField;
    readonly SyncVar<float> serverControlSpeedScaleField;
    readonly SyncVar<BoosterType> selfBoosterTypeField;
    readonly SyncVar<float> currentBoostPowerValueField;
    readonly SyncVar<bool> isDriftingField;
    readonly SyncVar<bool> isBoostingField;
    readonly SyncVar<float> presentSteerAngleField;
    readonly SyncVar<bool> currentCarFinishRaceField;
    readonly SyncVar<int> currentPluginIDField;
    readonly SyncVar<string> characterNameField;
    readonly SyncVar<bool> isHumanReadyField;
    readonly SyncVar<bool> isHostPlayerField;
    readonly SyncVar<bool> inverseLeftRightField;

    readonly Action<float> sendCmdUpdatePresentSteerAngle;
    readonly Action<bool> sendCmdSetIsDrifting;
    readonly Action<Vector3> sendCmdSyncCarVelocity;
    readonly Action<Vector3> sendRpcSyncCarVelocity;
    readonly Action<bool, BoosterType> sendCmdSetIsBoosting;
    readonly Action<NetworkConnection, bool> sendTargetToggleEnableSmallBoost;
    readonly Action<NetworkConnection, bool> sendTargetSetIsKinematic;

    static readonly NetType<BoosterType> BoosterTypeNet = NetType.Enum<BoosterType>();
    /// <summary>
    /// The kart's velocity in steps of 1/64 m/s: within 8 mm/s of what was sent, far below the 0.3 m/s of one
    /// km/h and under a millimetre of drift per physics step; it only steers what receivers show and feed
    /// the copy they follow, never the simulating kart.
    /// </summary>
    public static readonly NetType<Vector3> VelocityNet = NetType.QuantizedVector3(VelocityStepsPerMetrePerSecond);
    public const float VelocityStepsPerMetrePerSecond = 64f;
    /// <summary>How far a velocity component may lie from what was sent once it has travelled (half a step).</summary>
    public const float VelocityPrecision = 0.5f / VelocityStepsPerMetrePerSecond;

    public CarBase()
    {
        canMoveField = Sync(0x1, nameof(canMove), NetType.Bool, false, SetCarCanMove);
        serverControlSpeedScaleField = Sync(0x2, nameof(serverControlSpeedScale), NetType.Float, 1f, ServerControlCarSpeed);
        selfBoosterTypeField = Sync(0x4, nameof(selfBoosterType), BoosterTypeNet, BoosterType.None);
        currentBoostPowerValueField = Sync(0x8, nameof(currentBoostPowerValue), NetType.Float, 0f);
        isDriftingField = Sync(0x10, nameof(isDrifting), NetType.Bool, false);
        isBoostingField = Sync(0x20, nameof(isBoosting), NetType.Bool, false);
        presentSteerAngleField = Sync(0x40, nameof(presentSteerAngle), NetType.Float, 0f);
        currentCarFinishRaceField = Sync(0x80, nameof(currentCarFinishRace), NetType.Bool, false);
        currentPluginIDField = Sync(0x100, nameof(currentPluginID), NetType.Int32, -1, GenerateCarPlugin);
        characterNameField = Sync(0x200, nameof(characterName), NetType.String, "", SetCharacterName);
        isHumanReadyField = Sync(0x400, nameof(isHumanReady), NetType.Bool, false, SetHumanIsReady);
        isHostPlayerField = Sync(0x800, nameof(isHostPlayer), NetType.Bool, false);
        inverseLeftRightField = Sync(0x1000, nameof(inverseLeftRight), NetType.Bool, false);

        sendCmdUpdatePresentSteerAngle = Command(nameof(CmdUpdatePresentSteerAngle), NetType.Float, v => presentSteerAngle = v);
        sendCmdSetIsDrifting = Command(nameof(CmdSetIsDrifting), NetType.Bool, UpdateIsDriftState);
        sendCmdSyncCarVelocity = Command(nameof(CmdSyncCarVelocity), VelocityNet, OnCmdSyncCarVelocity);
        sendRpcSyncCarVelocity = Rpc(nameof(RpcSyncCarVelocity), VelocityNet, OnRpcSyncCarVelocity);
        sendCmdSetIsBoosting = Command(nameof(CmdSetIsBoosting), NetType.Bool, BoosterTypeNet, OnCmdSetIsBoosting);
        sendTargetToggleEnableSmallBoost = Target(nameof(TargetToggleEnableSmallBoost), NetType.Bool, OnTargetToggleEnableSmallBoost);
        sendTargetSetIsKinematic = Target(nameof(TargetSetIsKinematic), NetType.Bool, SetIsKinematic);

        // The other parts of the kart declare their calls here, after the driving calls, so that every peer
        // numbers them the same way.
        OnDeclareRaceCalls();
        OnDeclareCollisionCalls();
        OnDeclareItemCalls();
    }

    /// <summary>Room, scene-change, start and result calls (race side of the kart).</summary>
    partial void OnDeclareRaceCalls();
    /// <summary>Stuck recovery and teleport calls (collision side of the kart).</summary>
    partial void OnDeclareCollisionCalls();
    /// <summary>Item use, swap and effect calls (item side of the kart).</summary>
    partial void OnDeclareItemCalls();

    // ---- synchronized fields ----

    public bool canMove { get => canMoveField.Value; set => canMoveField.Value = value; }
    public float serverControlSpeedScale { get => serverControlSpeedScaleField.Value; set => serverControlSpeedScaleField.Value = value; }
    public BoosterType selfBoosterType { get => selfBoosterTypeField.Value; set => selfBoosterTypeField.Value = value; }
    public float currentBoostPowerValue { get => currentBoostPowerValueField.Value; set => currentBoostPowerValueField.Value = value; }
    public bool isDrifting { get => isDriftingField.Value; set => isDriftingField.Value = value; }
    public bool isBoosting { get => isBoostingField.Value; set => isBoostingField.Value = value; }
    public float presentSteerAngle { get => presentSteerAngleField.Value; set => presentSteerAngleField.Value = value; }
    public bool currentCarFinishRace { get => currentCarFinishRaceField.Value; set => currentCarFinishRaceField.Value = value; }
    public int currentPluginID { get => currentPluginIDField.Value; set => currentPluginIDField.Value = value; }
    public string characterName { get => characterNameField.Value; set => characterNameField.Value = value ?? ""; }
    public bool isHumanReady { get => isHumanReadyField.Value; set => isHumanReadyField.Value = value; }
    public bool isHostPlayer { get => isHostPlayerField.Value; set => isHostPlayerField.Value = value; }
    public bool inverseLeftRight { get => inverseLeftRightField.Value; set => inverseLeftRightField.Value = value; }

    // ---- hooks ----

    void SetCarCanMove(bool oldValue, bool newValue)
    {
        if (newValue) CalculateCurrentSpeedScale();
    }

    void ServerControlCarSpeed(float oldValue, float newValue) => CalculateCurrentSpeedScale();

    void SetCharacterName(string oldName, string newName)
    {
        if (relateCarPlugin.IsAlive()) relateCarPlugin!.SetName(newName);
    }

    void SetHumanIsReady(bool oldValue, bool newValue)
    {
        if (isLocalPlayerKart) uiManager?.ToggleReadyBtn(newValue);
    }

    // ---- driving calls ----

    public void CmdUpdatePresentSteerAngle(float newValue) => sendCmdUpdatePresentSteerAngle(newValue);
    public void CmdSetIsDrifting(bool newValue) => sendCmdSetIsDrifting(newValue);
    public void CmdSyncCarVelocity(Vector3 newVelocity) => sendCmdSyncCarVelocity(newVelocity);
    public void RpcSyncCarVelocity(Vector3 newVelocity) => sendRpcSyncCarVelocity(newVelocity);
    public void CmdSetIsBoosting(bool newValue, BoosterType type) => sendCmdSetIsBoosting(newValue, type);
    public void TargetToggleEnableSmallBoost(NetworkConnection target, bool enable) => sendTargetToggleEnableSmallBoost(target, enable);
    public void TargetSetIsKinematic(NetworkConnection target, bool isActive)
    {
        ownerKinematic = isActive;
        sendTargetSetIsKinematic(target, isActive);
    }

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
        selfBoosterType = type;
        isBoosting = newValue;
    }

    void OnTargetToggleEnableSmallBoost(bool enable)
    {
        enable = enable && selfBoosterType != BoosterType.Normal;
        SetEnableSmallBoostTrigger(enable);
        if (isLocalInput) uiManager?.SetMannualMoveBtnVisible(enable);
    }
}
