/*
 * Turns pedal and steering input into force and torque on the kart, and keeps the drift state that
 * shapes them. Traction, steering and air control add to the shared forceOnKart and torqueOnKart,
 * so both must start each step from a known value. Steering and air control write the slip flags
 * in m_drift that traction reads, so the order of the calls decides whether traction sees this
 * step's flags or the previous ones. Drift changes go through SetIsDrifting, which also stamps the
 * times used for boost gas.
 */
using System.Numerics;
using KartEngine;

namespace KartGame;

// Traction, steering, air control and the drift state.
public partial class CarBase
{
    /// <summary>
    /// Throttle wins over the brake, which is read only at exactly zero throttle. stayTime grows
    /// only with both pedals released at 0.5 m/s or less; braking resets it.
    /// </summary>
    public void SimulateKartTraction(float deltaTime)
    {
        // Forward along the ground; not normalized, so it shrinks on a tilted kart.
        var d = Vector3.Cross(transform.right, groundHitInfo.averageNormal);
        float accel = m_ctrl.getRealAccel();
        if (accel != 0f)
        {
            float engine = m_drift.forceSlip ? m_spec.driftEscapeForce : m_spec.forwardAccel;
            forceOnKart += d * (currentSpeedScale * accel * engine * boostSpeedMultiplier);

            // Catch-up for karts behind: the leader (place 0) gets nothing, the factor caps at 0.8.
            float r = serverPlayerAmount > 0f ? MathF.Min(serverCarRanking / serverPlayerAmount, 0.8f) : 0f;
            if (isAI)
            {
                // Difficulty lowers the exponent and scales the result: at the 0.8 cap, difficulty
                // 2 gives 0.8^10 * 2, about 0.21, against 0.8^12, about 0.07, for a human.
                // Difficulty 0 gives nothing unless boosting.
                float difficulty = raceController?.AIDifficulty ?? 0;
                forceOnKart += d * (accel * MathF.Pow(r, 12f - difficulty) * boostSpeedMultiplier * m_spec.mass * 100f
                    * (isBoosting ? difficulty + 2f : difficulty));
            }
            else if (r > 0.5f || isBoosting)
            {
                forceOnKart += d * (accel * MathF.Pow(r, 12f) * boostSpeedMultiplier * m_spec.mass * 100f);
            }

            if (m_drift.slipMode || m_drift.forceSlip)
                forceOnKart += transform.forward * (USteerBounceFunc(forwardSpeed) * 9.8f * m_spec.mass);
        }
        else
        {
            float brake = m_ctrl.getRealBrake();
            if (brake != 0f)
            {
                // Below 0.5 m/s, reversing included, the brake pedal becomes the reverse drive.
                float b = forwardSpeed < 0.5f
                    ? (m_drift.forceSlip ? m_spec.driftEscapeForce : m_spec.backwardAccel)
                    : m_spec.brakeAccel;
                forceOnKart -= d * (currentSpeedScale * brake * b);
                m_ctrl.stayTime = 0f;
            }
            else if (MathF.Abs(forwardSpeed) <= 0.5f) m_ctrl.stayTime += deltaTime;
        }
    }

    /// <summary>
    /// Sets the steering angle, then adds sideways force and yaw torque from one of two models: a
    /// linear one up to 15 m/s, slip angles above it.
    /// </summary>
    public void SimulateKartSteering(float deltaTime)
    {
        float maxSteer = m_spec.getMaxSteerRad();
        float delta = m_ctrl.getRealSteer() * maxSteer;
        float fs = forwardSpeed, rs = rightSpeed;
        // Lock shrinks with speed: at steerConstraint k is 1, leaving 37 % of it in grip and 61 %
        // in slip mode.
        float k = MathF.Abs(fs / m_spec.steerConstraint);
        float planar = MathF.Sqrt(fs * fs + rs * rs);
        float g = m_spec.gravity * m_spec.mass;
        float omega = carAngularVelocity.Y;
        float accel = m_ctrl.getRealAccel();

        if (m_drift.slipMode)
        {
            m_ctrl.steerAngle = delta * MathF.Exp(-0.5f * k);
            SetPresentSteerAngle(m_ctrl.steerAngle);
        }
        else
        {
            m_ctrl.steerAngle = delta * MathF.Exp(-k);
            float shown = presentSteerAngle;
            // While accelerating the shown angle never grows toward a larger angle on the same side.
            bool hold = MathF.Abs(shown) < MathF.Abs(m_ctrl.steerAngle) && accel != 0f && shown * m_ctrl.steerAngle > 0f;
            if (!hold) SetPresentSteerAngle(m_ctrl.steerAngle);
        }

        var rot = transform.rotation;
        if (planar <= 15f)
        {
            m_drift.slipMode = false;
            m_drift.trigger = false;
            m_drift.slipTime = 0f;
            m_drift.triggerTime = 0f;

            // The steering term fades in with speed, half at 7.5 m/s and nothing at rest, and
            // changes sign in reverse. The terms over -20 oppose each axle's sideways speed.
            float s = fs > 0f ? 1f : -1f;
            float ff = g * m_spec.frontGripFactor * (delta * (planar / 15f) * s + (omega * m_spec.frontForceArm + rs) / -20f);
            float fr = g * m_spec.rearGripFactor * ((rs - omega * m_spec.rearForceArm) / -20f);
            forceOnKart += Vector3.Transform(new Vector3(ff + fr, 0f, 0f), rot);
            torqueOnKart.Y += ff * m_spec.frontForceArm - fr * m_spec.rearForceArm;
        }
        else
        {
            // Going backwards, c = -0.5 keeps the threshold positive: at fs = -20 the slide starts
            // above 10 m/s sideways.
            float c = fs > 0f ? DirftCriticalAngle(planar) : -0.5f;
            m_drift.forceSlip = MathF.Abs(rs) > fs * c && !m_drift.slipMode && !m_drift.trigger;

            float alphaF = GetAngle(rs + omega * m_spec.frontForceArm, fs);
            float alphaR = GetAngle(rs - omega * m_spec.rearForceArm, fs);
            float ff, fr, lean;
            bool gripPhase = false;
            if (m_drift.trigger)
            {
                float side = m_ctrl.getRealBrake() == 0f ? 1f : -1f;
                float kick = side * g * m_spec.frontGripFactor * delta * m_spec.driftTrigFactor;
                // Front and rear push in opposite directions, so their yaw torques add up. An
                // elasticity of 0.5 would cancel the net sideways force and leave pure rotation.
                ff = (1f - m_spec.driftElasticity) * kick;
                fr = -m_spec.driftElasticity * kick;
                lean = 0f;
                // The first step arms the timers and later ones count triggerTime down. slipTime
                // waits until the kick is over, so slip grip then lasts twice driftTrigTime even
                // without slipMode.
                if (m_drift.triggerTime <= 0f)
                {
                    m_drift.triggerTime = m_spec.driftTrigTime;
                    m_drift.slipTime = 2f * m_spec.driftTrigTime;
                }
                else
                {
                    m_drift.triggerTime -= deltaTime;
                    if (m_drift.triggerTime <= 0f)
                    {
                        m_drift.triggerTime = 0f;
                        m_drift.trigger = false;
                    }
                }
            }
            else if (m_drift.slipMode || m_drift.slipTime > 0f || m_drift.forceSlip)
            {
                if (m_drift.slipMode || m_drift.slipTime > 0f) m_drift.slipTime = MathF.Max(m_drift.slipTime - deltaTime, 0f);
                ff = g * m_spec.frontGripFactor * GripForceFunc(presentSteerAngle - alphaF) * m_spec.driftSlipFactor;
                fr = g * m_spec.rearGripFactor * GripForceFunc(-alphaR) * m_spec.driftSlipFactor;
                lean = -(ff + fr) * m_spec.driftLeanFactor;
            }
            else
            {
                ff = g * m_spec.frontGripFactor * GripForceFunc(presentSteerAngle - alphaF);
                fr = g * m_spec.rearGripFactor * GripForceFunc(-alphaR);
                lean = -m_spec.steerLeanFactor * (ff + fr);
                gripPhase = true;
            }

            // Lean opposes the summed grip and is added to both axles. With a sum of 1000, a lean
            // factor of 0.5 and a rate of 0.1, each axle loses 50 and 900 remains.
            float ff2 = ff + m_spec.loadTransferRate * lean;
            float fr2 = fr + m_spec.loadTransferRate * lean;
            float lateral = ff2 + fr2;
            float draw = gripPhase ? m_spec.cornerDrawFactor * MathF.Abs(lateral) : 0f;
            forceOnKart += Vector3.Transform(new Vector3(lateral, 0f, draw), rot);
            torqueOnKart.Y += ff2 * m_spec.frontForceArm - fr2 * m_spec.rearForceArm;
            torqueOnKart.Z += lean;

            float beta = GetAngle(rs, fs);
            torqueOnKart.Y += RotationBrakeFunc(beta) * m_spec.mass;
        }

        // Applies at any speed while the spin-out routine holds inSliding; that routine lowers
        // slideMaxForce over time.
        if (inSliding) torqueOnKart.Y += slideMaxForce;
    }

    public void CarControlInAir()
    {
        forceOnKart += gravityForce * m_spec.mass;
        torqueOnKart += carAngularVelocity * -30f;
        m_drift.slipMode = false;
        m_drift.forceSlip = false;
        m_drift.trigger = false;
        m_drift.triggerTime = 0f;
        m_ctrl.oldSteerAngle = 0f;

        var rot = transform.rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);

        float gLen = gravityForce.Length();
        var n = gLen > 0.00001f ? gravityForce / gLen : Vector3.Zero;
        // Cosine of the tilt: 1 upright, 0 on its side, -1 inverted. The roll torque starts beyond
        // about 87° and doubles from side to roof; without gravity u is 0, so it acts too.
        float u = Vector3.Dot(up, -n);
        if (u < 0.05f)
        {
            // On its side or upside down: roll back over.
            torqueOnKart.Z += (1f - u) * (right.Y > 0f ? 180f : -180f);
            torqueOnKart += right * ((1f - u) * 300f);
        }

        // Acts once the nose points more than 30° up or down, starting at 135 rather than from
        // zero.
        float f = fwd.Y;
        if (f > 0.5f) torqueOnKart.X += (f + 1f) * 90f;
        else if (f < -0.5f) torqueOnKart.X += (1f - f) * -90f;
    }

    /// <summary>Publishes the steering angle: directly where allowed, else through the server.</summary>
    public void SetPresentSteerAngle(float newValue)
    {
        if (actsDirectly) presentSteerAngle = newValue;
        else CmdUpdatePresentSteerAngle(newValue);
    }

    public void SetIsDrifting(bool newValue)
    {
        if (actsDirectly)
        {
            UpdateIsDriftState(newValue);
            return;
        }
        // The owner records the drift times on its own clock too (for the small-boost window).
        if (!isServer) UpdateIsDriftState(newValue);
        CmdSetIsDrifting(newValue);
    }

    /// <summary>
    /// Only a real change stamps a time, so repeating true keeps the drift's start, from which
    /// DriftBoostGain picks its stronger early rates. isDrifting must be written last because both
    /// checks compare against its old value.
    /// </summary>
    public void UpdateIsDriftState(bool newValue)
    {
        float now = world.Clock.time;
        if (newValue && !isDrifting) lastFrameStatus.currentDriftStartTime = now;
        if (isDrifting && !newValue) lastFrameStatus.currentDriftEndTime = now;
        isDrifting = newValue;
    }
}
