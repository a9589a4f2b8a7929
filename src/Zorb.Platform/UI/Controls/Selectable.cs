namespace Zorb.Platform.UI;

/// <summary>Base of the controls a player presses: interactable (with the canvas groups above), and a colour tint per state.</summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public enum Transition { None, ColorTint }

    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    /// <summary>The graphic tinted by the state; the graphic on the same object when none is set.</summary>
    public Graphic? targetGraphic;
    bool interactableSelf = true;
    bool pointerInside, pointerDown;

    public bool interactable
    {
        get => interactableSelf;
        set
        {
            if (interactableSelf == value) return;
            interactableSelf = value;
            ApplyState();
        }
    }

    /// <summary>True when the control itself and every canvas group above it allow interaction.</summary>
    public bool IsInteractable()
    {
        if (!interactableSelf) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 1; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && g.enabled)
                {
                    if (!g.interactable) return false;
                    if (g.ignoreParentGroups) return true;
                }
        }
        return true;
    }

    public bool IsPressed() => pointerDown && pointerInside && IsInteractable();

    protected internal override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    /// <summary>
    /// The tint of the current state, resolved when the target graphic is drawn, so a control under a
    /// canvas group that forbids interaction looks disabled without polling its ancestors every frame.
    /// </summary>
    internal Color StateTint(bool groupsInteractable)
    {
        if (transition != Transition.ColorTint) return Color.white;
        var c = !interactableSelf || !groupsInteractable ? colors.disabledColor
            : pointerDown && pointerInside ? colors.pressedColor
            : pointerInside ? colors.highlightedColor
            : EventSystem.existing?.currentSelectedGameObject == gameObject ? colors.selectedColor
            : colors.normalColor;
        float m = colors.colorMultiplier <= 0 ? 1 : colors.colorMultiplier;
        return new Color(c.r * m, c.g * m, c.b * m, c.a * m);
    }

    protected internal override void OnEnable() => ApplyState();

    protected internal override void OnDisable()
    {
        pointerDown = pointerInside = false;
        if (!targetGraphic) return;
        targetGraphic!.tintColor = Color.white;
        if (targetGraphic.tintedBy == this) targetGraphic.tintedBy = null;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        pointerDown = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        pointerDown = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        pointerInside = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        pointerInside = false;
        ApplyState();
    }

    protected void ApplyState()
    {
        if (transition != Transition.ColorTint || !targetGraphic) return;
        targetGraphic!.tintedBy = this;
        targetGraphic.tintColor = StateTint(IsInteractable());
    }
}
