namespace KartGame;

/// <summary>The driver's pedals and steering as the force model reads them.</summary>
public struct Control
{
    public float accel;
    public float brake;
    public bool accelBrakeSwap;
    public float steer;
    public bool wheelFlip;
    public bool wheelDevil;
    public float stayTime;
    public float steerAngle;
    public float oldSteerAngle;

    public readonly float getRealAccel() => accelBrakeSwap ? brake : accel;
    public readonly float getRealBrake() => accelBrakeSwap ? accel : brake;
    public readonly float getRealSteer() => wheelFlip || wheelDevil ? -steer : steer;

    public void Initialize() => this = default;
}

/// <summary>Drift state: the kick, the driver's slide and the forced slide.</summary>
public struct DriftControl
{
    public bool slipMode;
    public float slipTime;
    public bool forceSlip;
    public bool trigger;
    public float triggerTime;

    /// <summary>The kart counts as drifting while any slide is running.</summary>
    public readonly bool IsDrifting => slipMode || slipTime > 0f || forceSlip;

    public void Initialize() => this = default;
}
