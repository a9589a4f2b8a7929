/*
 * Copies one of two fixed sets of sizes, spacings and paddings onto the hub's layout components.
 * Awake calls Fit, which reads the screen rate, picks the set and writes it to the references that
 * are assigned, passing over null ones. The values are absolute, so running Fit again gives the
 * same result.
 */
namespace Zorb.Game;

/// <summary>Fits the news hub to the screen's shape once, when the hub is made: wider than 16:9 a wider panel, tabs and feed column.</summary>
public sealed class NewsAdaptation : MonoBehaviour
{
    public RectTransform? panel;
    public GridLayoutGroup? toggleGroupGrid;
    public HorizontalOrVerticalLayoutGroup? newsVectical;
    public LayoutElement? hotArticleEle;
    public RectTransform? viewportRect;
    public GridLayoutGroup? rangkGrid;
    public RectTransform? rankRect;
    public int Rate;

    /// <summary>One shape's settings: wide (1) or otherwise.</summary>
    public readonly record struct Layout(
        Vector2 Panel, Vector2 TabCell, Vector2 TabSpacing, int FeedLeft, float StripWidth, float ViewportRight, float ViewportLeft,
        int RankLeft, int RankTop, Vector2 RankSpacing, Vector2 RankContent);

    public static readonly Layout Wide = new(new(1532, 0), new(530, 120), new(-50, 0), 20, 1490, -70, 50, 28, 15, new(32, 136), new(0, 4081));
    public static readonly Layout Normal = new(new(1438, 0), new(500, 120), new(-53, 0), 0, 1396, -23, 23, 13, 15, new(0, 0), new(0, 3814));

    protected override void Awake() => Fit();

    public void Fit()
    {
        // A missing RateAdaptation counts as rate 0, and every rate but 1 takes Normal.
        Rate = RateAdaptation.Instance?.Rate ?? 0;
        var l = Rate == 1 ? Wide : Normal;
        if (panel != null) panel.sizeDelta = l.Panel;
        if (toggleGroupGrid != null)
        {
            toggleGroupGrid.cellSize = l.TabCell;
            toggleGroupGrid.spacing = l.TabSpacing;
        }
        if (newsVectical != null)
        {
            // Only the left side comes from the layout; the other three are carried over from the
            // padding already set.
            var pad = newsVectical.padding;
            newsVectical.padding = new RectOffset(l.FeedLeft, pad.right, pad.top, pad.bottom);
        }
        if (hotArticleEle != null) hotArticleEle.preferredWidth = l.StripWidth;
        if (viewportRect != null)
        {
            // The offsets are measured from the anchors: with stretched anchors, Wide's -70 and 50
            // leave 70 units free on the right and 50 on the left. The Y parts stay as they were.
            viewportRect.offsetMax = new Vector2(l.ViewportRight, viewportRect.offsetMax.Y);
            viewportRect.offsetMin = new Vector2(l.ViewportLeft, viewportRect.offsetMin.Y);
        }
        if (rangkGrid != null)
        {
            var pad = rangkGrid.padding;
            rangkGrid.padding = new RectOffset(l.RankLeft, pad.right, l.RankTop, pad.bottom);
            rangkGrid.spacing = l.RankSpacing;
        }
        if (rankRect != null) rankRect.sizeDelta = l.RankContent;
    }
}
