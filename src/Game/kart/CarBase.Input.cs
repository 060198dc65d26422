/*
 * Turns the driver's answers into m_ctrl and the drift latch once per frame, called from Update on
 * the simulating copy. UpdateCarPhysics picks up the drift state in a later physics step. The
 * small-boost trigger and the previous pedals in lastFrameStatus carry over between calls, so that
 * status is written last.
 */
using KartEngine;

namespace KartGame;

// Reading the driver once per frame into the control record.
public partial class CarBase
{
    public void InputUpdate()
    {
        if (carInput == null) return;
        carInput.UpdateInput();
        bool a = carInput.GoForward();
        bool b = carInput.GoBackward();
        m_ctrl.accel = a ? 1f : 0f;
        m_ctrl.brake = b ? 1f : 0f;

        if (canMove)
        {
            float steer = carInput.InputDirection();
            m_ctrl.steer = inverseLeftRight ? -steer : steer;

            // Drift latch: a held drift with steering first kicks, then slides once the kick has run.
            if (!carInput.InputDrifting() || m_ctrl.steer == 0f) m_drift.slipMode = false;
            else if (m_drift.triggerTime <= 0f)
            {
                // The kick needs slipTime at zero or below. Sliding needs slipTime within 0.001 of
                // driftTrigTime, a margin for float rounding, and the trigger already consumed.
                if (m_drift.slipTime <= 0f && !m_drift.slipMode) m_drift.trigger = true;
                else if (m_drift.slipTime > m_spec.driftTrigTime - 0.001f && !m_drift.trigger) m_drift.slipMode = true;
            }

            if (world.Clock.time - lastFrameStatus.currentDriftEndTime < 0.3f)
            {
                SetEnableSmallBoostTrigger(true);
                RestartAutoDisableSmallBoostTrigger();
            }

            if (carInput.UseItem() && HasSkillItem()) UseCarItem();
            if (carInput.SwapItem() && HasSkillItem()) SwapCarItem();

            if (!isAI && carInput.IsResetPosKeyRelease()) TriggerStuckResumeProcess();

            // Letting go of the accelerator ends any boost.
            if (!a && isBoosting) EndBoostMode();
        }
        else
        {
            m_drift.slipMode = false;
            m_ctrl.accel = 0f;
            m_ctrl.brake = 0f;
            m_ctrl.steer = 0f;
            forceOnKart = default;
            torqueOnKart = default;
            float t = Math.Clamp(world.Clock.deltaTime, 0f, 1f);
            // Fades horizontal speed by the frame time: 0.02 s removes 2%. The clamp to 1 keeps a
            // long frame from reversing the motion, and Y is untouched.
            carVelocity.X += (0f - carVelocity.X) * t;
            carVelocity.Z += (0f - carVelocity.Z) * t;
        }

        if (enableSmallBoostTrigger)
        {
            bool manual = !isAI && uiManager != null && uiManager.useMannualForward;
            if (manual) uiManager!.BlockMannualForward();
            // Needs a fresh press; an accelerator held since the previous frame does not fire the
            // boost.
            if (manual || (a && !lastFrameStatus.isAccel))
            {
                EnterShortBoostMode();
                StopCoroutine(enableSmallBoostRoutine);
                SetEnableSmallBoostTrigger(false);
            }
        }

        // Stores the raw pedal, not m_ctrl.accel, so holding it while canMove is false is not a
        // new press afterwards.
        lastFrameStatus.isAccel = a;
        lastFrameStatus.isBreak = b;
        lastFrameStatus.isDrift = isDrifting;
    }
}
