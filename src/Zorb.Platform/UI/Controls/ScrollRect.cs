namespace Zorb.Platform.UI;

/// <summary>
/// A scroll view: dragging moves <see cref="content"/> inside <see cref="viewport"/>; past the edges
/// it stretches (elastic) or stops (clamped); after a flick it glides on (inertia). Drags that start
/// on a button inside it come here, and the button's click is cancelled.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IDragDirectionFilter
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    /// <summary>Raised with the normalized position whenever the content moves.</summary>
    public sealed class ScrollRectEvent : UIEvent<Vector2> { }

    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    public float elasticity = 0.1f;
    public bool inertia = true;
    public float decelerationRate = 0.135f;
    public float scrollSensitivity = 1f;
    public ScrollRectEvent onValueChanged = new();

    Vector2 velocityV;
    bool dragging;
    Vector2 pointerStartLocal, contentStartPosition, prevPosition;
    Rect viewBounds, contentBounds;
    bool hasPrev;

    public Vector2 velocity { get => velocityV; set => velocityV = value; }

    RectTransform viewRect => viewport ?? rectTransform;

    public void StopMovement() => velocityV = Vector2.Zero;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => velocityV = Vector2.Zero;

    /// <summary>A view that scrolls both ways takes every drag; one that scrolls one way takes the drags mostly along it.</summary>
    public virtual bool TakesDrag(Vector2 direction)
    {
        if (horizontal && vertical) return true;
        if (horizontal) return MathF.Abs(direction.X) > MathF.Abs(direction.Y);
        return vertical && MathF.Abs(direction.Y) >= MathF.Abs(direction.X);
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || content is null) return;
        UpdateBounds();
        pointerStartLocal = viewRect.ScreenToLocal(eventData.position);
        contentStartPosition = content.anchoredPosition;
        dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!dragging || !isActiveAndEnabled || content is null) return;
        var local = viewRect.ScreenToLocal(eventData.position);
        UpdateBounds();
        var position = contentStartPosition + (local - pointerStartLocal);
        var offset = CalculateOffset(position - content.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, viewBounds.width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, viewBounds.height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData) => dragging = false;

    public virtual void OnScroll(PointerEventData data)
    {
        if (!isActiveAndEnabled || content is null) return;
        UpdateBounds();
        var delta = data.scrollDelta;
        // Like a drag, a wheel across a one-way view goes to the nearest view around it that scrolls that way:
        // the page scrolls over a carousel in one of its rows.
        bool acrossVertical = MathF.Abs(delta.Y) > MathF.Abs(delta.X);
        if ((horizontal && !vertical && acrossVertical) || (vertical && !horizontal && !acrossVertical && delta.X != 0))
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.GetComponent<ScrollRect>() is { isActiveAndEnabled: true } outer && (acrossVertical ? outer.vertical : outer.horizontal))
                {
                    outer.OnScroll(data);
                    return;
                }
        }
        // Wheel up (positive y) shows what is above: the content moves down.
        delta.Y *= -1;
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = content.anchoredPosition + delta * scrollSensitivity;
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    protected internal override void OnDisable()
    {
        dragging = false;
        velocityV = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        if (content is null) return;
        // Rows moved or resized this frame must be laid out before the content is measured, or the
        // view springs back against last frame's length.
        if (!LayoutRebuilder.isRebuilding) LayoutRebuilder.RebuildDirty();
        UpdateBounds();
        float dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || velocityV != Vector2.Zero) && dt > 0)
        {
            var position = content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                if (movementType == MovementType.Elastic && offset[axis] != 0)
                {
                    float speed = velocityV[axis];
                    float smooth = elasticity;
                    if (movementType == MovementType.Elastic && smooth <= 0) smooth = 1e-4f;
                    float target = content.anchoredPosition[axis] + offset[axis];
                    position[axis] = SmoothDamp(content.anchoredPosition[axis], target, ref speed, smooth, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                    // Within a pixel it lands on the edge: an ease that only halves the gap would
                    // move the content, and redraw it, every frame for ever.
                    if (MathF.Abs(target - position[axis]) < 0.5f) { position[axis] = target; speed = 0; }
                    velocityV[axis] = speed;
                }
                else if (inertia)
                {
                    velocityV[axis] *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(velocityV[axis]) < 1) velocityV[axis] = 0;
                    position[axis] += velocityV[axis] * dt;
                }
                else velocityV[axis] = 0;
            }
            if (movementType == MovementType.Clamped)
            {
                offset = CalculateOffset(position - content.anchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (dragging && inertia && dt > 0)
        {
            var newVelocity = (content.anchoredPosition - prevPosition) / dt;
            velocityV = Vector2.Lerp(velocityV, newVelocity, MathF.Min(1, dt * 10));
        }
        if (!hasPrev || content.anchoredPosition != prevPosition)
        {
            if (hasPrev) onValueChanged.Invoke(normalizedPosition);
            prevPosition = content.anchoredPosition;
            hasPrev = true;
        }
    }

    void SetContentAnchoredPosition(Vector2 position)
    {
        var c = content!;
        if (!horizontal) position.X = c.anchoredPosition.X;
        if (!vertical) position.Y = c.anchoredPosition.Y;
        if (position != c.anchoredPosition)
        {
            c.anchoredPosition = position;
            UpdateBounds();
        }
    }

    /// <summary>0 shows the left (bottom) edge of the content, 1 the right (top) edge.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        float contentSize = contentBounds.size[axis], viewSize = viewBounds.size[axis];
        float cMin = contentBounds.min[axis], vMin = viewBounds.min[axis];
        if (contentSize <= viewSize) return vMin > cMin ? 1 : 0;
        return (vMin - cMin) / (contentSize - viewSize);
    }

    void SetNormalizedPosition(float value, int axis)
    {
        if (content is null) return;
        UpdateBounds();
        float contentSize = contentBounds.size[axis], viewSize = viewBounds.size[axis];
        float hidden = contentSize - viewSize;
        float contentBoundsMinPosition = viewBounds.min[axis] - value * hidden;
        float newAnchored = content.anchoredPosition[axis] + contentBoundsMinPosition - contentBounds.min[axis];
        var anchored = content.anchoredPosition;
        if (MathF.Abs(anchored[axis] - newAnchored) > 0.01f)
        {
            anchored[axis] = newAnchored;
            content.anchoredPosition = anchored;
            velocityV[axis] = 0;
            UpdateBounds();
        }
    }

    /// <summary>The view's rectangle and the content's bounds, both in the view's local space.</summary>
    void UpdateBounds()
    {
        var vr = viewRect.rect;
        viewBounds = vr;
        if (content is null) { contentBounds = default; return; }
        var toView = content.localToWorldMatrix * viewRect.worldToLocalMatrix;
        var r = content.rect;
        var a = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), toView);
        var b = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), toView);
        var min = new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y));
        var max = new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        // Content smaller than the view is treated as view-sized, placed by its pivot, so it rests where it was laid out.
        var size = max - min;
        var excess = new Vector2(vr.width - size.X, vr.height - size.Y);
        var pivot = content.pivot;
        if (excess.X > 0) { min.X -= excess.X * pivot.X; max.X += excess.X * (1 - pivot.X); }
        if (excess.Y > 0) { min.Y -= excess.Y * pivot.Y; max.Y += excess.Y * (1 - pivot.Y); }
        contentBounds = Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>How far the content must move, after moving by <paramref name="delta"/>, to stay within the view.</summary>
    const float EdgeSlack = 0.01f;

    Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        var min = contentBounds.min + delta;
        var max = contentBounds.max + delta;
        if (horizontal)
        {
            if (min.X > viewBounds.xMin) offset.X = viewBounds.xMin - min.X;
            else if (max.X < viewBounds.xMax) offset.X = viewBounds.xMax - max.X;
        }
        if (vertical)
        {
            if (max.Y < viewBounds.yMax) offset.Y = viewBounds.yMax - max.Y;
            else if (min.Y > viewBounds.yMin) offset.Y = viewBounds.yMin - min.Y;
        }
        // Bounds measured through the canvas's scale round differently from frame to frame: a gap
        // of a hundredth of a pixel is the edge itself, not a pull that moves the content back and forth.
        if (MathF.Abs(offset.X) < EdgeSlack) offset.X = 0;
        if (MathF.Abs(offset.Y) < EdgeSlack) offset.Y = 0;
        return offset;
    }

    static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring towards a target, as elastic edges use.</summary>
    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }
}
