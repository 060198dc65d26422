namespace KartGame;

// Curves of the grip model and the boost-gas arithmetic. Angles are radians.
public partial class CarBase
{
    const float CurvePi = 3.141593f;

    /// <summary>
    /// Slip angle of a velocity over the full circle: 0 straight ahead, ±π/2 sideways, near ±π backwards.
    /// </summary>
    public static float GetAngle(float lateralVelocity, float forwardVelocity)
    {
        float len = MathF.Sqrt(lateralVelocity * lateralVelocity + forwardVelocity * forwardVelocity);
        // A kart at rest relative to the axle has no slip; asin(0/0) would poison the whole step.
        if (len <= 0f) return 0f;
        float a = MathF.Asin(Math.Clamp(lateralVelocity / len, -1f, 1f));
        if (forwardVelocity > 0f) return a;
        return (lateralVelocity > 0f ? CurvePi : -CurvePi) - a;
    }

    /// <summary>Saturating grip: full at 90°, held to 120°, back to 0 at 180°. Odd in its argument.</summary>
    public static float GripForceFunc(float angle)
    {
        if (angle > 0f) return GripPositive(angle);
        return -GripPositive(-angle);
    }

    static float GripPositive(float x)
    {
        if (x < 1.570796f) return MathF.Sin(x);
        if (x > 2.094395f) return -MathF.Cos(1.5f * x);
        return 1f;
    }

    /// <summary>Yaw damping that only acts while the kart is sliding sideways-backwards: a tent of height 1.5 on ±1.8.</summary>
    public static float RotationBrakeFunc(float angle)
    {
        if (angle > 1.5f && angle < 2.1f) return RotationBrakeTent(angle) * 5f;
        if (angle > -2.1f && angle < -1.5f) return RotationBrakeTent(-angle) * -5f;
        return 0f;
    }

    static float RotationBrakeTent(float x) => x > 1.5f && x < 2.1f ? 0.3f - MathF.Abs(x - 1.8f) : 0f;

    /// <summary>Lateral-to-forward speed ratio above which a fast kart slides on its own.</summary>
    public static float DirftCriticalAngle(float speedMagnitude)
    {
        if (speedMagnitude < 50f) return 1.2f;
        if (speedMagnitude < 80f) return 1.2f - 0.01f * (speedMagnitude - 50f);
        return 0.9f;
    }

    /// <summary>Push that keeps a drifting kart near 10 m/s.</summary>
    public static float USteerBounceFunc(float vf) => vf <= 10f ? 10f - vf : 0f;

    /// <summary>Boost gas a trailing human kart gains per physics step from its place alone.</summary>
    public static float RankBoostBonus(bool isHuman, bool raceClockRunning, float ranking, float playerAmount)
    {
        if (!isHuman || !raceClockRunning || playerAmount <= 0f) return 0f;
        float q = ranking / playerAmount;
        return q > 0.7f ? (q - 0.7f) * 30f : 0f;
    }

    /// <summary>
    /// Boost gas of one drifting step: quadratic in the lateral speed, inversely quadratic in the speed scale,
    /// strongest right after the drift started.
    /// </summary>
    public static float DriftBoostGain(float rightSpeed, float deltaTime, float speedScale, float timeSinceDriftStart)
    {
        float t = timeSinceDriftStart;
        float baseGain = rightSpeed * rightSpeed * deltaTime * 0.7f / (speedScale * speedScale);
        if (t < 0.2f) return baseGain * 3.5f * 0.95f;
        if (t < 0.5f) return baseGain * 2f * 0.95f;
        return baseGain / (2f * t) * 1.25f;
    }
}
