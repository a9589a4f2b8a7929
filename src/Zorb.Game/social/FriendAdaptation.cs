namespace Zorb.Game;

/// <summary>Sizes the friend panel for the screen's shape: screens wider than 16:9 take the wider column.</summary>
public sealed class FriendAdaptation : MonoBehaviour
{
    public RectTransform? panel;
    public GridLayoutGroup? tabGrid;
    /// <summary>The card templates, the loading rows and the two empty-list pictures: preferred widths.</summary>
    public LayoutElement[] widthElements = [];
    public LayoutElement[] emptyPictures = [];

    public readonly record struct Sizes(float PanelWidth, Vector2 TabCell, float TabSpacing, float CardWidth);

    public static Sizes For(int rate) => rate == 1 ? new(1532, new(772, 120), -54, 1473) : new(1438, new(725, 120), -54, 1379);

    public static float EmptyHeight(int gameHeight) => gameHeight - 300;

    protected override void Awake() => Fit();

    public void Fit()
    {
        var shape = RateAdaptation.Instance;
        var s = For(shape?.Rate ?? 0);
        if (panel != null) panel.sizeDelta = new Vector2(s.PanelWidth, panel.sizeDelta.Y);
        if (tabGrid != null)
        {
            tabGrid.cellSize = s.TabCell;
            tabGrid.spacing = new Vector2(s.TabSpacing, tabGrid.spacing.Y);
        }
        foreach (var e in widthElements.Concat(emptyPictures))
            if (e != null) e.preferredWidth = s.CardWidth;
        foreach (var e in emptyPictures)
            if (e != null) e.preferredHeight = EmptyHeight(shape?.GameHeight ?? RateAdaptation.ReferenceHeight);
    }
}
