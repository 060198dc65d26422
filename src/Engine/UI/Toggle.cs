namespace KartEngine.UI;

/// <summary>An on/off switch. The <see cref="graphic"/> (the check mark) is shown only while on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    bool on;
    ToggleGroup? groupRef;

    public UIEvent<bool> onValueChanged { get; } = new();
    /// <summary>Shown while on.</summary>
    public Graphic? graphic { get; set; }

    public bool isOn { get => on; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    /// <summary>At most one toggle of a group is on; setting it moves the toggle into the group.</summary>
    public ToggleGroup? group
    {
        get => groupRef;
        set
        {
            if (groupRef == value) return;
            groupRef?.Unregister(this);
            groupRef = value;
            if (value != null)
            {
                value.Register(this);
                if (on) value.TurnOthersOff(this, true);
            }
        }
    }

    void Set(bool value, bool notify)
    {
        if (on == value) return;
        // the last toggle on in a group that must keep one stays on
        if (!value && groupRef != null && groupRef.isActiveAndEnabled && !groupRef.allowSwitchOff && !groupRef.AnyOtherOn(this)) return;
        on = value;
        UpdateGraphic();
        if (on && groupRef != null && groupRef.isActiveAndEnabled) groupRef.TurnOthersOff(this, notify);
        if (notify) onValueChanged.Invoke(on);
    }

    void UpdateGraphic() { if (graphic.IsAlive()) graphic!.enabled = on; }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateGraphic();
    }

    protected internal override void OnDestroy() => groupRef?.Unregister(this);

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (isActiveAndEnabled && IsInteractable()) isOn = !isOn;
    }

    public virtual void OnSubmit(BaseEventData e)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        FlashPressed();
        isOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="allowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Behaviour
{
    readonly List<Toggle> toggles = new();
    public bool allowSwitchOff { get; set; }

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal bool AnyOtherOn(Toggle t)
    {
        foreach (var x in toggles) if (x != t && x.IsAlive() && x.isOn) return true;
        return false;
    }

    internal void TurnOthersOff(Toggle keep, bool notify)
    {
        foreach (var x in toggles.ToArray())
        {
            if (x == keep || !x.IsAlive() || !x.isOn) continue;
            // keep is on, so the group rule lets x go off
            if (notify) x.isOn = false; else x.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn()
    {
        foreach (var x in toggles) if (x.IsAlive() && x.isOn) return true;
        return false;
    }

    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(x => x.IsAlive() && x.isOn).ToArray();
}
