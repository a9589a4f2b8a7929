/*
 * Turns one reward into a list of entries and lays the popup out around it. Init hides the prize
 * areas, fills entries with the clothes and then at most one currency, and passes the count to
 * LayoutFor, whose result ApplyLayout writes to the grid, scroll view, button and panel. FillCells
 * then binds one cell per entry, reusing the children already there, and starts a coroutine that
 * rewinds the scroll view. The action given to Init waits in callback until OnClickReceive passes
 * it on to run with the close.
 */
using System.Collections;
using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The avatar side's reward popup: the clothes, avatar cash or coins just received, in a grid whose
/// cells follow the count; its receive button closes it, then runs the caller's action.
/// </summary>
public sealed class AvatarAwardPopup : MonoBehaviour
{
    /// <summary>This popup's own numbering (the general reward popup numbers cash 8).</summary>
    public const int CashId = 1, CoinId = 2;
    public const int CashText = 11661, CoinText = 11052;

    public Text? cashTxt, coinTxt;
    public GameObject? cashPrizeGo, coinPrizeGo, prizeListPanel;
    /// <summary>The cell template (a template path) and the cells' parent.</summary>
    public GameObject? cellGo;
    public Transform? cellParent;
    public GridLayoutGroup? grid;
    public ContentSizeFitter? fitter;
    public ScrollRect? scroll;
    public RectTransform? receiveRt, panelRt;
    public Button? receiveBtn;

    public RewardBean? reward;
    Action? callback;
    readonly List<AwardsPopupBean> entries = new();
    public IReadOnlyList<AwardsPopupBean> Entries => entries;

    /// <summary>The grid by the number of entries.</summary>
    public readonly record struct Layout(Vector2 cell, Vector2 spacing, int columns, bool preferredHeight, bool scrolls, float buttonY, float panelY);

    /// <summary>
    /// Columns and spacing keep each row at a similar width: 3 entries take 3 x 300 + 2 x 48 = 996,
    /// 8 take 4 x 210 + 3 x 44 = 972, and 9 or more take 4 x 180 + 3 x 74 = 942 and scroll. Zero
    /// entries still give one column, because of Math.Max.
    /// </summary>
    public static Layout LayoutFor(int n) => n switch
    {
        <= 3 => new(new(300, 295), new(n == 3 ? 48 : 110, 0), Math.Max(n, 1), true, false, 57, -164),
        <= 6 => new(new(210, 223), new(60, 10), 3, false, false, 27, -110),
        <= 8 => new(new(210, 223), new(44, 10), 4, false, false, 27, -110),
        _ => new(new(180, 198), new(74, 10), 4, true, true, 27, -110),
    };

    protected override void Awake() => receiveBtn?.onClick.AddListener(OnClickReceive);

    public void Init(RewardBean reward, Action? callback)
    {
        this.reward = reward;
        this.callback = callback;
        // All three areas go off first, so a second Init cannot leave the previous reward's area
        // showing.
        Show(prizeListPanel, false);
        Show(cashPrizeGo, false);
        Show(coinPrizeGo, false);
        entries.Clear();
        foreach (var item in reward.avatarStocks)
            entries.Add(new AwardsPopupBean(item.id, 1));
        if (entries.Count > 0) Show(prizeListPanel, true);
        // Read before any currency is added, so it means "there are clothes". With 500 cash alone
        // the large cash picture shows; with two clothes and 500 cash the cash is only the third
        // cell of the list.
        bool listed = entries.Count > 0;
        // Cash goes first: gold is looked at only when cash is zero or less, so at most one
        // currency entry follows the clothes.
        if (reward.cash > 0)
        {
            entries.Add(new AwardsPopupBean(CashId, reward.cash));
            if (cashTxt) cashTxt!.text = Amount(reward.cash, CashText);
            Show(cashPrizeGo, !listed);
        }
        else if (reward.gold > 0)
        {
            entries.Add(new AwardsPopupBean(CoinId, reward.gold));
            if (coinTxt) coinTxt!.text = Amount(reward.gold, CoinText);
            Show(coinPrizeGo, !listed);
        }
        // Needs the final count, so it comes after every entry is in the list.
        ApplyLayout(LayoutFor(entries.Count));
        FillCells();
    }

    /// <summary>"{amount} {unit}", the amount grouped as the rest of the game writes it.</summary>
    public static string Amount(int amount, int unitText) =>
        string.Format(CultureInfo.InvariantCulture, "{0} {1}", amount.ToString("N0", CultureInfo.InvariantCulture), TextContentMeta.GetText(unitText));

    void ApplyLayout(Layout l)
    {
        if (grid)
        {
            grid!.cellSize = l.cell;
            grid.spacing = l.spacing;
            grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
            grid.constraintCount = l.columns;
        }
        if (fitter)
        {
            fitter!.horizontalFit = ContentSizeFitter.FitMode.Unconstrained;
            // Up to three entries, and nine or more, let the content set the height; four to eight
            // keep the height already set.
            fitter.verticalFit = l.preferredHeight ? ContentSizeFitter.FitMode.PreferredSize : ContentSizeFitter.FitMode.Unconstrained;
        }
        if (scroll) scroll!.vertical = l.scrolls;
        if (receiveRt) receiveRt!.anchoredPosition = new Vector2(0, l.buttonY);
        if (panelRt) panelRt!.anchoredPosition = new Vector2(0, l.panelY);
    }

    void FillCells()
    {
        if (!cellParent) return;
        var parent = cellParent!;
        for (int i = 0; i < entries.Count; i++)
        {
            AvatarAwardCell? cell = i < parent.childCount ? parent.GetChild(i).GetComponent<AvatarAwardCell>() : null;
            if (cell == null)
            {
                if (!cellGo) break;
                cell = Instantiate(cellGo!, parent).GetComponent<AvatarAwardCell>();
                if (cell == null) break;
            }
            cell.gameObject.SetActive(true);
            cell.Init(entries[i], entries.Count);
        }
        // Removes the cells left from a longer list. Going down from the end keeps the remaining
        // indexes valid even if a child leaves its parent at once.
        for (int i = parent.childCount - 1; i >= entries.Count; i--) Destroy(parent.GetChild(i).gameObject);
        StartCoroutine(ResetScroll());
    }

    IEnumerator ResetScroll()
    {
        // The rewind waits for the end of the frame, when the new cells have been laid out;
        // earlier, the layout could still move the content.
        yield return new WaitForEndOfFrame();
        if (!scroll) yield break;
        scroll!.StopMovement();
        if (scroll.content) scroll.content!.anchoredPosition = Vector2.Zero;
    }

    public void OnClickReceive()
    {
        MusicTool.Instance?.PlaySound();
        var done = callback;
        // HidePopup takes over both the destruction and the action; only without a MainUI are they
        // done here by hand.
        if (MainUI.Instance is { } ui) { ui.HidePopup(gameObject, done, isDestroy: true); return; }
        gameObject.SetActive(false);
        Destroy(gameObject);
        done?.Invoke();
    }

    static void Show(GameObject? go, bool on)
    {
        if (go) go!.SetActive(on);
    }
}
