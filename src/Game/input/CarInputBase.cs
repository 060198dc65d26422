using KartEngine;

namespace KartGame;

/// <summary>
/// The driver of a kart: keyboard/gamepad, touch or AI. The kart calls <see cref="UpdateInput"/> once per
/// frame and then reads the plain answers (<see cref="GoForward"/>, <see cref="InputDirection"/>, ...).
/// </summary>
public abstract class CarInputBase : MonoBehaviour
{
    public bool isForwarding;
    public bool isBackwarding;
    public float inputHorizontal;
    public float inputVertical;
    public bool isDrifting;
    public bool isUsingItem;
    public bool isSwapItem;
    public bool isRequestResetPos;
    public float leftDownTime;
    public float rightDownTime;
    public bool enableSmallBoost;
    public bool canTriggerSmallBoost;

    public abstract bool IsForwardKeyPressed();
    public abstract bool IsForwardKeyPressing();
    public abstract bool IsForwardKeyRelease();
    public abstract bool IsBackwardKeyPressed();
    public abstract bool IsBackwardKeyPressing();
    public abstract bool IsBackwardKeyRelease();
    public abstract bool IsLeftKeyPressed();
    public abstract bool IsLeftKeyPressing();
    public abstract bool IsLeftKeyRelease();
    public abstract bool IsRightKeyPressed();
    public abstract bool IsRightKeyPressing();
    public abstract bool IsRightKeyRelease();
    public abstract bool IsDriftKeyPressed();
    public abstract bool IsDriftKeyPressing();
    public abstract bool IsDriftKeyRelease();
    public abstract bool IsItemKeyPressed();
    public abstract bool IsItemKeyPressing();
    public abstract bool IsItemKeyRelease();
    public abstract bool IsItemSwapKeyRelease();
    public abstract bool IsResetPosKeyRelease();

    /// <summary>The kart opened or closed its small-boost window.</summary>
    public virtual void TriggerSmallBoostDetect(bool enable) => enableSmallBoost = enable;

    /// <summary>Refresh the fields from the device, once per frame.</summary>
    public virtual void UpdateInput()
    {
        isBackwarding = IsBackwardKeyPressing();
        isForwarding = IsForwardKeyPressing() && !isBackwarding; // brake wins
        isDrifting = IsDriftKeyPressing();
        isUsingItem = IsItemKeyRelease();
        isSwapItem = IsItemSwapKeyRelease();
        isRequestResetPos = IsResetPosKeyRelease();

        float now = world.Clock.time;
        if (IsLeftKeyPressed()) leftDownTime = now;
        if (IsRightKeyPressed()) rightDownTime = now;
        if (IsLeftKeyRelease()) leftDownTime = 0f;
        if (IsRightKeyRelease()) rightDownTime = 0f;

        // The key pressed last wins while both are held; pressed in the same frame, right wins.
        if (leftDownTime + rightDownTime < 0.0001f) inputHorizontal = 0f;
        else inputHorizontal = rightDownTime < leftDownTime ? -1f : 1f;
    }

    public virtual bool GoForward() => isForwarding;
    public virtual bool GoBackward() => isBackwarding;
    public virtual float InputDirection() => inputHorizontal;
    public virtual float InputVertical() => inputVertical;
    public virtual bool InputDrifting() => isDrifting;
    public virtual bool UseItem() => isUsingItem;
    public virtual bool SwapItem() => isSwapItem;
    public virtual bool ResetPos() => isRequestResetPos;
}
