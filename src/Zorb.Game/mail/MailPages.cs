namespace Zorb.Game;

/// <summary>The page frame the system and the weekly mail views share: bars, column width and the blocks made from templates.</summary>
public static class MailPages
{
    public const int WideBlock = 1550, NarrowBlock = 1302;

    /// <summary>
    /// Sizes the bars to the screen's width × 43/480, scrolls to the top, gives the content the screen's
    /// height at least and the column the block width; the block width: 1550 on screens wider than 16:9, else 1302.
    /// </summary>
    public static int Frame(RectTransform? topImg, RectTransform? bottomImg, RectTransform? content, RectTransform? parent)
    {
        var shape = RateAdaptation.Instance;
        int w = shape?.GameWidth ?? RateAdaptation.ReferenceWidth, h = shape?.GameHeight ?? RateAdaptation.ReferenceHeight;
        var bar = new Vector2(w, w * 43f / 480f);
        if (topImg != null) topImg.sizeDelta = bar;
        if (bottomImg != null) bottomImg.sizeDelta = bar;
        int width = shape?.Rate == 1 ? WideBlock : NarrowBlock;
        if (content != null)
        {
            content.anchoredPosition = new Vector2(content.anchoredPosition.X, 0);
            if (content.GetComponent<LayoutElement>() is { } fit) fit.minHeight = h;
        }
        if (parent?.GetComponent<LayoutElement>() is { } column) column.preferredWidth = width;
        return width;
    }

    /// <summary>A block from its template at the end of the column, at the block width with its own height, kept in <paramref name="made"/>.</summary>
    public static GameObject? Place(GameObject template, RectTransform? parent, int width, List<GameObject> made)
    {
        if (parent == null) return null;
        var go = EngineObject.Instantiate(template, parent);
        go.SetActive(true);
        if (go.transform is RectTransform rt) rt.sizeDelta = new Vector2(width, rt.sizeDelta.Y);
        if (go.GetComponent<LayoutElement>() is { } le) le.preferredWidth = width;
        made.Add(go);
        return go;
    }
}
