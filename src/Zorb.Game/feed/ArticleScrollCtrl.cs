namespace Zorb.Game;

/// <summary>
/// Routes a drag on the article strip to the strip or to the feed around it, by the direction of its first movement:
/// steeper than <c>judgeAngle</c> from vertical moves the feed, flatter turns the pages; the choice holds for the drag.
/// It sits on the strip's own scroll view after the strip, so the strip's end of a drag has seen the choice.
/// </summary>
public sealed class ArticleScrollCtrl : ScrollDirectionCtrl
{
    public ArticleSlider? articleSlider;
    public bool isInit;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        isInit = false;
        base.OnBeginDrag(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        outsideSr?.OnDrag(eventData);
        if (isInit || eventData.delta == Vector2.Zero) return;
        bool outerOn = OuterTakes(eventData.delta, judgeAngle, isOutVertical);
        if (outsideSr != null) outsideSr.enabled = outerOn;
        if (insideSr != null) insideSr.enabled = !outerOn;
        isOut = outerOn;
        isInit = true;
        if (articleSlider != null) articleSlider.isEnableDrag = !outerOn;
    }

    /// <summary>Whether the outer view takes a drag whose first step is <paramref name="move"/>.</summary>
    public static bool OuterTakes(Vector2 move, float judgeAngle, bool isOutVertical)
    {
        float angle = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(move), Vector2.UnitY), -1f, 1f)) * (180f / MathF.PI);
        bool sideways = angle > judgeAngle && angle < 180 - judgeAngle;
        return sideways ? !isOutVertical : isOutVertical;
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        isInit = false;
        bool outer = isOut;
        base.OnEndDrag(eventData);
        // The feed around the strip hears the end of a drag it had, so a pull that began on the strip refreshes it.
        if (outer && outsideSr != null)
            foreach (var c in outsideSr.gameObject.GetComponents<Component>())
                if (c is IEndDragHandler h && c is not ScrollRect && c is not Behaviour { isActiveAndEnabled: false }) h.OnEndDrag(eventData);
    }
}
