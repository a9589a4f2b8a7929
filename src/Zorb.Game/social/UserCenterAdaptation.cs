namespace Zorb.Game;

/// <summary>
/// Sizes the user centre's layout for the screen's shape: wide screens (wider than 16:9) take the
/// first column of sizes, every other shape the second.
/// </summary>
public sealed class UserCenterAdaptation : MonoBehaviour
{
    public int Rate;
    public RectTransform? panel;
    public GridLayoutGroup? tabGrid;
    public HorizontalOrVerticalLayoutGroup? blogContent;
    public RectTransform? blogLine;
    public LayoutElement? blogNull;
    public GridLayoutGroup? worksGrid;
    public RectTransform? worksCell;
    public GridLayoutGroup? inventoryGrid;
    public RectTransform? inventoryCell;

    /// <summary>One column of the table.</summary>
    public readonly record struct Sizes(
        float PanelWidth, Vector2 TabCell, float TabSpacing, int BlogPadLeft, Vector2 BlogLine, float BlogNullWidth,
        int WorksPadSide, int WorksPadTop, Vector2 WorksSpacing, float WorksScale, Vector2 WorksCell,
        RectOffset InventoryPad, Vector2 InventorySpacing, float InventoryScale, Vector2 InventoryCell);

    public static Sizes For(int rate) => rate == 1
        ? new(1532, new(530, 120), -50, 20, new(1484, 2), 1484, 26, 14, new(27, 23), 1.05f, new(482, 401),
            new RectOffset(22, 17, 12, 12), new(20, 22.2f), 1.07f, new(338, 372))
        : new(1438, new(500, 120), -53, 0, new(1396, 2), 1396, 4, 4, new(4, 4), 1, new(459, 382),
            new RectOffset(10, 0, 0, 0), new(-2, -2), 1, new(316, 348));

    /// <summary>The empty-list label's preferred height: the design height less the panel's head.</summary>
    public static float BlogNullHeight(int gameHeight) => gameHeight - 370;

    protected override void Awake() => Fit();

    public void Fit()
    {
        var shape = RateAdaptation.Instance;
        Rate = shape?.Rate ?? 0;
        int gameHeight = shape?.GameHeight ?? RateAdaptation.ReferenceHeight;
        var s = For(Rate);
        if (panel != null) panel.sizeDelta = new Vector2(s.PanelWidth, panel.sizeDelta.Y);
        if (tabGrid != null)
        {
            tabGrid.cellSize = s.TabCell;
            tabGrid.spacing = new Vector2(s.TabSpacing, tabGrid.spacing.Y);
        }
        if (blogContent != null) blogContent.padding.left = s.BlogPadLeft;
        if (blogLine != null) blogLine.sizeDelta = s.BlogLine;
        if (blogNull != null)
        {
            blogNull.preferredWidth = s.BlogNullWidth;
            blogNull.preferredHeight = BlogNullHeight(gameHeight);
        }
        if (worksGrid != null)
        {
            worksGrid.padding.left = worksGrid.padding.right = s.WorksPadSide;
            worksGrid.padding.top = s.WorksPadTop;
            worksGrid.spacing = s.WorksSpacing;
            worksGrid.cellSize = s.WorksCell;
        }
        Cell(worksCell, s.WorksScale, s.WorksCell, 0);
        if (inventoryGrid != null)
        {
            inventoryGrid.padding = s.InventoryPad;
            inventoryGrid.spacing = s.InventorySpacing;
            inventoryGrid.cellSize = s.InventoryCell;
        }
        Cell(inventoryCell, s.InventoryScale, s.InventoryCell, s.InventorySpacing.Y);
    }

    /// <summary>
    /// A cell template's scale and size. The recycling grid measures a row by its cell's preferred
    /// height, so that height carries the row spacing too: the spacers then move by whole rows.
    /// </summary>
    static void Cell(RectTransform? cell, float scale, Vector2 size, float rowSpacing)
    {
        if (cell == null) return;
        cell.localScale = new Vector3(scale, scale, 1);
        cell.sizeDelta = size;
        if (cell.GetComponent<LayoutElement>() is { } element)
        {
            element.preferredWidth = size.X;
            element.preferredHeight = size.Y + rowSpacing;
        }
    }
}
