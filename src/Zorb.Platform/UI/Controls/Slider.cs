/*
 * Turns a pointer position into a number and shows that number through the anchors of two optional
 * rects. A press or drag goes through UpdateDrag to normalizedValue, then value, and ends in Set,
 * which limits the number, stores it, moves the visuals and raises the event. The range, direction
 * and rects are plain fields, so changing one shows only at the next Set or OnEnable.
 */
namespace Zorb.Platform.UI;

/// <summary>A value between a minimum and a maximum, set by pressing or dragging along the slider; it stretches a fill and moves a handle.</summary>
public class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    /// <summary>Raised with the new value when it changes.</summary>
    public sealed class SliderEvent : UIEvent<float> { }

    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public Direction direction = Direction.LeftToRight;
    public float minValue;
    public float maxValue = 1;
    public bool wholeNumbers;
    public SliderEvent onValueChanged = new();
    float current;

    public float value
    {
        get => current;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    public float normalizedValue
    {
        // An empty range reads as 0, as there is no span to divide by.
        get => Mathf.Approximately(minValue, maxValue) ? 0 : Mathf.InverseLerp(minValue, maxValue, current);
        set => this.value = minValue + (maxValue - minValue) * Mathf.Clamp01(value);
    }

    int axis => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    bool reversed => direction is Direction.RightToLeft or Direction.TopToBottom;

    void Set(float input, bool notify)
    {
        // Math.Clamp throws when its lower bound exceeds the upper, so a range given backwards is
        // sorted first.
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        float v = Math.Clamp(input, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        // An unchanged value raises no event but still redraws, since the range may have moved: at
        // 1 with maxValue raised from 1 to 2, the fill shrinks to half.
        if (v == current) { UpdateVisuals(); return; }
        current = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    void UpdateVisuals()
    {
        float n = normalizedValue;
        int a = axis;
        if (fillRect)
        {
            var min = fillRect!.anchorMin; var max = fillRect.anchorMax;
            // At n = 0.3 the fill spans 0 to 0.3, or 0.7 to 1 when reversed.
            if (reversed) { min[a] = 1 - n; max[a] = 1; } else { min[a] = 0; max[a] = n; }
            fillRect.anchorMin = min; fillRect.anchorMax = max;
        }
        if (handleRect)
        {
            var min = handleRect!.anchorMin; var max = handleRect.anchorMax;
            min[a] = max[a] = reversed ? 1 - n : n;
            handleRect.anchorMin = min; handleRect.anchorMax = max;
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) UpdateDrag(eventData);
    }

    /// <summary>
    /// Without the threshold, the first pointer move after the press already drags.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) UpdateDrag(eventData);
    }

    void UpdateDrag(PointerEventData e)
    {
        var area = (fillRect?.parent ?? handleRect?.parent) as RectTransform ?? rectTransform;
        var local = area.ScreenToLocal(e.position);
        var r = area.rect;
        float size = r.size[axis];
        // An area with no extent would divide by zero, so the value stays as it is.
        if (size <= 0) return;
        float n = Mathf.Clamp01((local[axis] - r.min[axis]) / size);
        normalizedValue = reversed ? 1 - n : n;
    }
}
