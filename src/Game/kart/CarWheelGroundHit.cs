using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace KartGame;

/// <summary>Results of the wheel rays of one physics step.</summary>
public struct CarWheelGroundHit
{
    public Vector3 averageNormal;
    public bool[] isWheelHitGround;
    public Vector3[] wheelHitNormal;
    public Vector3[] wheelHitPoint;
    public float wheelRadius;

    /// <summary>False until <see cref="Initialize"/> ran; the kart is then never grounded.</summary>
    public readonly bool IsInitialized => isWheelHitGround != null;

    [MemberNotNull(nameof(isWheelHitGround), nameof(wheelHitNormal), nameof(wheelHitPoint))]
    public void Initialize(int wheelCount, float wheelRadius)
    {
        averageNormal = Vector3.Zero;
        isWheelHitGround = new bool[wheelCount];
        wheelHitNormal = new Vector3[wheelCount];
        wheelHitPoint = new Vector3[wheelCount];
        this.wheelRadius = wheelRadius;
    }
}

/// <summary>Snapshot of the kart's last physics step and frame.</summary>
public struct CarFrameStatus
{
    public float time;
    public Vector3 position;
    /// <summary>Reserved; stays zero.</summary>
    public Vector3 force;
    public Vector3 velocity;
    public Vector3 angularVelocity;
    public Vector3 forward;
    public Quaternion quaternion;
    public bool isGrounded;
    public bool isAccel;
    public bool isBreak;
    public bool isDrift;
    public bool isBoosting;
    public BoosterType boostType;
    public float currentDriftStartTime;
    public float currentDriftEndTime;
}
