/*
 * Turns keyboard and gamepad actions into the answers CarInputBase asks for. Awake creates the
 * action set, OnEnable and OnDisable attach and detach the callbacks, and OnDestroy disposes it.
 * Drift, item, swap and reset arrive as events that set flags, while steering and the vertical
 * axis are polled from the actions. The base UpdateInput reads both through the overrides once per
 * frame.
 */
using System.Collections;
using KartEngine;

namespace KartGame;

/// <summary>Keyboard and gamepad driver over the "Player" map of its own <see cref="KartControlInput"/>.</summary>
public sealed class CarKeyboardInput : CarInputBase
{
    public KartControlInput? kartInput;
    public bool isDriftKeyPressing;
    public bool isUseItemPressing;
    public bool isResetPosPressed;
    public bool isSwapItemPressing;

    /// <summary>
    /// Kept in fields because OnDisable must unsubscribe the same delegates that OnEnable added; a
    /// lambda written anew there would not match, and handlers would pile up with each enable.
    /// </summary>
    readonly Action<InputAction.CallbackContext> onDriftStarted, onDriftCanceled, onUseItemCanceled, onSwapItemCanceled, onResetPosCanceled;

    public CarKeyboardInput()
    {
        onDriftStarted = _ => isDriftKeyPressing = true;
        onDriftCanceled = _ => isDriftKeyPressing = false;
        // Item use fires on release. The flag is raised here and lowered by a coroutine at the end
        // of the frame, so one release does not count again in later frames; swap and reset work
        // alike.
        onUseItemCanceled = _ => { isUseItemPressing = true; StartCoroutine(ClearAtEndOfFrame(() => isUseItemPressing = false)); };
        onSwapItemCanceled = _ => { isSwapItemPressing = true; StartCoroutine(ClearAtEndOfFrame(() => isSwapItemPressing = false)); };
        onResetPosCanceled = _ => { isResetPosPressed = true; StartCoroutine(ClearAtEndOfFrame(() => isResetPosPressed = false)); };
    }

    /// <summary>
    /// The action set must exist before OnEnable, which subscribes only if it is present.
    /// </summary>
    protected override void Awake() => kartInput = new KartControlInput(InputSystem.For(world));

    protected override void OnEnable()
    {
        if (kartInput == null) return;
        kartInput.Enable();
        var p = kartInput.Player;
        p.KartDrift.started += onDriftStarted;
        p.KartDrift.canceled += onDriftCanceled;
        p.KartUseItem.canceled += onUseItemCanceled;
        p.KartSwapItem.canceled += onSwapItemCanceled;
        p.KartResetPos.canceled += onResetPosCanceled;
    }

    protected override void OnDisable()
    {
        if (kartInput == null) return;
        var p = kartInput.Player;
        p.KartDrift.started -= onDriftStarted;
        p.KartDrift.canceled -= onDriftCanceled;
        p.KartUseItem.canceled -= onUseItemCanceled;
        p.KartSwapItem.canceled -= onSwapItemCanceled;
        p.KartResetPos.canceled -= onResetPosCanceled;
        kartInput.Disable();
    }

    protected override void OnDestroy() => kartInput?.Dispose();

    // A release counts for the rest of the frame in which it arrived.
    static IEnumerator ClearAtEndOfFrame(Action clear)
    {
        yield return WaitForEndOfFrame.Instance;
        clear();
    }

    public override void UpdateInput()
    {
        base.UpdateInput();
        // Read after the pedals, so forward and backward use last frame's value.
        inputVertical = kartInput?.Player.KartVertical.ReadValue<float>() ?? 0f;
    }

    public override bool IsForwardKeyPressed() => false;
    /// <summary>
    /// The axis has a dead zone: 0.15 or exactly 0.2 presses neither pedal, 0.5 means forward and
    /// -0.5 backward.
    /// </summary>
    public override bool IsForwardKeyPressing() => inputVertical > 0.2f;
    public override bool IsForwardKeyRelease() => false;
    public override bool IsBackwardKeyPressed() => false;
    public override bool IsBackwardKeyPressing() => inputVertical < -0.2f;
    public override bool IsBackwardKeyRelease() => false;
    /// <summary>
    /// The base class turns these press and release edges into time stamps. Left pressed at 3.0 s
    /// and right at 3.5 s steers right; releasing right resets its stamp to 0, and the still held
    /// left takes over.
    /// </summary>
    public override bool IsLeftKeyPressed() => kartInput?.Player.KartLeftKey.WasPressedThisFrame() ?? false;
    public override bool IsLeftKeyPressing() => kartInput?.Player.KartLeftKey.IsPressed() ?? false;
    public override bool IsLeftKeyRelease() => kartInput?.Player.KartLeftKey.WasReleasedThisFrame() ?? false;
    public override bool IsRightKeyPressed() => kartInput?.Player.KartRightKey.WasPressedThisFrame() ?? false;
    public override bool IsRightKeyPressing() => kartInput?.Player.KartRightKey.IsPressed() ?? false;
    public override bool IsRightKeyRelease() => kartInput?.Player.KartRightKey.WasReleasedThisFrame() ?? false;
    public override bool IsDriftKeyPressed() => false;
    /// <summary>
    /// True from the action's started event until its canceled event, so it follows the held key
    /// without polling.
    /// </summary>
    public override bool IsDriftKeyPressing() => isDriftKeyPressing;
    public override bool IsDriftKeyRelease() => false;
    public override bool IsItemKeyPressed() => false;
    public override bool IsItemKeyPressing() => isUseItemPressing;
    /// <summary>
    /// Shares its flag with IsItemKeyPressing, and the flag is raised on release, so neither answer
    /// reports a key that is merely held down.
    /// </summary>
    public override bool IsItemKeyRelease() => isUseItemPressing;
    public override bool IsItemSwapKeyRelease() => isSwapItemPressing;
    public override bool IsResetPosKeyRelease() => isResetPosPressed;
}
