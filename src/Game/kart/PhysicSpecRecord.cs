/*
 * Holds the tuning numbers of a kart's force model as a plain mutable struct. A default value has
 * every number at zero and both wheel arrays null, so Initialize must run before anything indexes
 * them. Initialize overwrites all fields, which means kart-specific values have to be set after
 * it. Assigning the struct copies the numbers, but both copies then share the same wheel arrays.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace KartGame;

/// <summary>Tuning of one kart's force model. Filled by <see cref="Initialize"/> when the kart starts.</summary>
public struct PhysicSpec
{
    /// <summary>
    /// Single-precision pi, so the degree conversion below stays in float arithmetic.
    /// </summary>
    public const float Pi = 3.14159274101257f;

    public float mass;
    public float rotationInertial;
    /// <summary>
    /// In degrees; getMaxSteerRad converts it on each call, so a change takes effect at once.
    /// </summary>
    public float maxSteerDeg;
    public float steerConstraint;
    public float frontGripFactor;
    public float rearGripFactor;
    public float frontForceArm;
    public float rearForceArm;
    public float driftTrigFactor;
    public float driftElasticity;
    public float driftTrigTime;
    public float driftSlipFactor;
    public float driftLeanFactor;
    public float steerLeanFactor;
    public float loadTransferRate;
    public float airFriction;
    public float dragFactor;
    public float forwardAccel;
    public float backwardAccel;
    public float brakeAccel;
    public float boostAccelFactor;
    public float shootAccelFactor;
    public float accelFactorDownTime;
    public float accelFactorUpTime;
    public float driftEscapeForce;
    public float cornerDrawFactor;
    public float driftMaxGauge;
    public float normalBoosterTime;
    public float shootBoosterTime;
    public float teamBoosterTime;
    public float gravity;
    public float animalBoosterTime;
    public float width;
    public float length;
    public float springK;
    public float damperCopC;
    public float damperRebC;
    public Vector3[] wheelTranslate;
    public float[] wheelWidth;
    public uint itemSlotCapacity;
    public bool useTransformBooster;

    /// <summary>
    /// The attribute tells the compiler's null analysis that both arrays are set once this returns.
    /// </summary>
    [MemberNotNull(nameof(wheelTranslate), nameof(wheelWidth))]
    public void Initialize()
    {
        mass = 100f;
        rotationInertial = 12f;
        // Gives a lock of 10 * Pi / 180, about 0.1745 radians.
        maxSteerDeg = 10f;
        steerConstraint = 41.6667f;
        frontGripFactor = 5f;
        rearGripFactor = 5f;
        frontForceArm = 1.2f;
        rearForceArm = 1.2f;
        driftTrigFactor = 0.1f;
        driftElasticity = 0.6f;
        driftTrigTime = 0.2f;
        driftSlipFactor = 0.2f;
        driftLeanFactor = 0.018f;
        steerLeanFactor = 0.003f;
        loadTransferRate = 3f;
        airFriction = 3f;
        dragFactor = 0.68f;
        forwardAccel = 2500f;
        backwardAccel = 2500f;
        brakeAccel = 1800f;
        boostAccelFactor = 2.025f;
        shootAccelFactor = 2.04f;
        accelFactorDownTime = 1.5f;
        accelFactorUpTime = 0.5f;
        driftEscapeForce = 5350f;
        cornerDrawFactor = 0.25f;
        driftMaxGauge = 4000f;
        normalBoosterTime = 3f;
        shootBoosterTime = 0.8f;
        teamBoosterTime = 4500f;
        gravity = 9.8f;
        animalBoosterTime = 4000f;
        // These five start at zero, and a value stored before this call is lost.
        width = 0f;
        length = 0f;
        springK = 0f;
        damperCopC = 0f;
        damperRebC = 0f;
        // Fresh arrays of four zeroed entries, so struct copies taken earlier keep their old ones.
        wheelTranslate = new Vector3[4];
        wheelWidth = new float[4];
        itemSlotCapacity = 2;
        useTransformBooster = false;
    }

    /// <summary>Steering lock in radians.</summary>
    public readonly float getMaxSteerRad() => maxSteerDeg * Pi / 180f;
}
