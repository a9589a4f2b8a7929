namespace Zorb.Platform.UI;

/// <summary>An on/off control; in a <see cref="ToggleGroup"/> at most one is on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    /// <summary>Raised with the new value when the toggle changes.</summary>
    public sealed class ToggleEvent : UIEvent<bool> { }

    /// <summary>The mark shown while the toggle is on.</summary>
    public Graphic? graphic;
    public ToggleEvent onValueChanged = new();
    ToggleGroup? groupRef;
    bool on;

    public ToggleGroup? group
    {
        get => groupRef;
        set
        {
            if (groupRef == value) return;
            groupRef?.UnregisterToggle(this);
            groupRef = value;
            if (groupRef != null && isActiveAndEnabled) groupRef.RegisterToggle(this);
            if (groupRef != null && on && isActiveAndEnabled) groupRef.NotifyToggleOn(this);
        }
    }

    public bool isOn
    {
        get => on;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        bool was = on;
        on = value;
        if (groupRef != null && groupRef.isActiveAndEnabled && isActiveAndEnabled)
        {
            // A group that may not be empty keeps the last toggle on.
            if (on || (!groupRef.AnyTogglesOn() && !groupRef.allowSwitchOff))
            {
                on = true;
                groupRef.NotifyToggleOn(this, notify);
            }
        }
        ShowMark();
        if (was != on && notify) onValueChanged.Invoke(on);
    }

    // The mark's component is switched, not its object, so a mark set to a graphic on the toggle itself cannot switch the toggle off.
    void ShowMark()
    {
        if (graphic) graphic!.enabled = on;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        groupRef?.RegisterToggle(this);
        ShowMark();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        groupRef?.UnregisterToggle(this);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || !IsInteractable()) return;
        isOn = !isOn;
    }
}
