using System.Collections;
using KartEngine;

namespace KartGame;

// Speed scale, boost gas, short and long boosts, the small-boost window.
public partial class CarBase
{
    public void CalculateCurrentSpeedScale()
    {
        float scale = serverControlSpeedScale;
        if (carInput is IMobileDriver) scale *= 1.05f;
        else if (isAI) scale *= 1.05f + (float)world.Random.NextDouble() * 0.15f;
        var race = raceController;
        if (race != null) scale *= race.speedScale;
        currentSpeedScale = scale;
    }

    /// <summary>Server side, every physics step: gas from a low place and from drifting.</summary>
    public void AddUpBoostGasValue(float deltaTime)
    {
        var race = raceController;
        float gas = currentBoostPowerValue;
        float bonus = RankBoostBonus(!isAI, race != null && race.raceTimeUpdate, serverCarRanking, serverPlayerAmount);
        gas += bonus;
        if (isDrifting && isGrounded && forwardSpeed >= 0f)
        {
            float sinceStart = world.Clock.time - lastFrameStatus.currentDriftStartTime;
            // The place bonus counts a second time in a drifting step.
            gas += bonus + DriftBoostGain(rightSpeed, deltaTime, currentSpeedScale, sinceStart);
        }
        if (gas > maxBoostPowerValue)
        {
            gas -= maxBoostPowerValue;
            currentBoostPowerValue = gas;
            if (race != null && !race.currentIsItemRace) AddCarSkillItemBoost();
            return;
        }
        currentBoostPowerValue = gas;
    }

    /// <summary>A full tank outside item races becomes a boost item.</summary>
    void AddCarSkillItemBoost() => AddCarSkillItem(CarSkillItem.Boost);

    public void EnterShortBoostMode() =>
        StartBoost(BoosterType.Drift, m_spec.shootAccelFactor, m_spec.shootBoosterTime);

    public void EnterLongBoostMode() =>
        StartBoost(BoosterType.Normal, m_spec.boostAccelFactor, m_spec.normalBoosterTime);

    void StartBoost(BoosterType type, float factor, float duration)
    {
        SetIsBoosting(true, type);
        StopCoroutine(accelChangeRoutine);
        accelChangeRoutine = StartCoroutine(ModifyBoostPowerControl(factor, m_spec.accelFactorUpTime));
        StopCoroutine(boostDurationRoutine);
        boostDurationRoutine = StartCoroutine(EndBoostAfterDuration(duration));
    }

    public void EndBoostMode()
    {
        SetIsBoosting(false, BoosterType.None);
        StopCoroutine(accelChangeRoutine);
        // The boost timer keeps running; when it expires it restarts this ramp from where it is.
        accelChangeRoutine = StartCoroutine(ModifyBoostPowerControl(minBoostSpeedMultiplier, m_spec.accelFactorDownTime));
    }

    public void SetIsBoosting(bool newValue, BoosterType boostType)
    {
        selfBoosterType = boostType;
        isBoosting = newValue;
        if (!actsDirectly) CmdSetIsBoosting(newValue, boostType);
    }

    /// <summary>Moves the multiplier to the target in equal steps, one per physics step.</summary>
    public IEnumerator ModifyBoostPowerControl(float targetValue, float lerpTime)
    {
        float n = lerpTime / world.Clock.fixedDeltaTime;
        float step = (targetValue - boostSpeedMultiplier) / n;
        int count = (int)n + 1;
        for (int i = 0; i < count; i++)
        {
            yield return WaitForFixedUpdate.Instance;
            boostSpeedMultiplier += step;
            if (MathF.Abs(boostSpeedMultiplier - targetValue) < 0.0001f)
            {
                boostSpeedMultiplier = targetValue;
                yield break;
            }
        }
        boostSpeedMultiplier = targetValue;
    }

    public IEnumerator EndBoostAfterDuration(float time)
    {
        yield return new WaitForSeconds(time);
        EndBoostMode();
    }

    public void SetEnableSmallBoostTrigger(bool value)
    {
        enableSmallBoostTrigger = value && !isBoosting;
        if (isAI)
        {
            carInput?.TriggerSmallBoostDetect(enableSmallBoostTrigger);
            return;
        }
        if (uiManager == null) return;
        if (uiManager.useAutoSmallBoost) carInput?.TriggerSmallBoostDetect(enableSmallBoostTrigger);
        else uiManager.SetMannualMoveBtnVisible(enableSmallBoostTrigger);
    }

    /// <summary>Seconds the small-boost window stays open after the last frame that renewed it.</summary>
    public const float SmallBoostWindowSeconds = 0.3f;

    SmallBoostWindowWait? smallBoostWindowWait;

    /// <summary>Waits <see cref="SmallBoostWindowSeconds"/> from its start (or its last renewal), then closes the window.</summary>
    public IEnumerator AutoDisableSmallBoostTrigger()
    {
        var wait = smallBoostWindowWait ??= new SmallBoostWindowWait(world.Clock);
        wait.Renew(SmallBoostWindowSeconds);
        yield return wait;
        SetEnableSmallBoostTrigger(false);
    }

    /// <summary>
    /// Restarts the auto-close of the small-boost window. Every frame of the window after a drift renews it, so
    /// a running auto-close only has its deadline moved; a new routine starts only when none is running.
    /// </summary>
    void RestartAutoDisableSmallBoostTrigger()
    {
        if (enableSmallBoostRoutine is { IsRunning: true } && smallBoostWindowWait != null)
            smallBoostWindowWait.Renew(SmallBoostWindowSeconds);
        else enableSmallBoostRoutine = StartCoroutine(AutoDisableSmallBoostTrigger());
    }

    /// <summary>
    /// The auto-close's wait, with a deadline that can move. It ends exactly when a wait of the same length
    /// yielded at the last renewal would: at the first frame whose time reaches the deadline, with the routine
    /// scheduler's tolerance for timed waits.
    /// </summary>
    sealed class SmallBoostWindowWait(WorldClock clock) : CustomYieldInstruction
    {
        const float Tolerance = 1e-5f;
        float closeAt;

        public void Renew(float seconds) => closeAt = clock.time + seconds;

        public override bool keepWaiting => !(clock.frameTime >= closeAt - Tolerance);
    }

    public void ToggleEnableSmallBoost(bool enable) => SetEnableSmallBoostTrigger(enable);
}
