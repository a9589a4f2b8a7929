using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The FAQ popup: top-level titles with their second-level titles on the left, the chosen entry's
/// text on the right. The list is built at the first opening and kept while the scene lives.
/// </summary>
public sealed class FaqPopupMgr : MonoBehaviour
{
    public Text? txtTitle, txtInfo;
    public ToggleGroup? group;
    public ScrollRect? scrollRect;
    public RectTransform? parentRt;
    public GameObject? cellGo;
    public RectTransform? leftRect, rightRect;
    public LayoutElement? cellLayout, textLayout;
    public Button? backButton;
    /// <summary>The entry being opened; 0 when none.</summary>
    public int faqId;
    public List<TextFaqMeta> faqList = new();
    public List<FaqBigTitleCell> cellList = new();

    /// <summary>Entries whose text names the season points, and how many times.</summary>
    static readonly Dictionary<int, int> PointsPlaceholders = new() { [11702] = 2, [11704] = 3, [11705] = 5 };
    public const int NoSeasonPointsText = 11587;

    bool built;
    readonly HashSet<int> loggedIds = new();

    // The template's widths, for a screen no wider than 16:9.
    float cellWidth, textWidth;
    Vector2 leftMin, leftMax, rightMin, rightMax;

    protected override void Awake()
    {
        backButton?.onClick.AddListener(OnClickBack);
        (cellWidth, textWidth) = (cellLayout?.preferredWidth ?? 0, textLayout?.preferredWidth ?? 0);
        (leftMin, leftMax) = (leftRect?.offsetMin ?? Vector2.Zero, leftRect?.offsetMax ?? Vector2.Zero);
        (rightMin, rightMax) = (rightRect?.offsetMin ?? Vector2.Zero, rightRect?.offsetMax ?? Vector2.Zero);
        Fit();
        RateAdaptation.Resized += Fit;
    }

    protected override void OnDestroy() => RateAdaptation.Resized -= Fit;

    void Fit()
    {
        if (RateAdaptation.Instance is { Rate: 1 } shape)
        {
            Widen(shape.GameWidth);
            return;
        }
        if (cellLayout != null) cellLayout.preferredWidth = cellWidth;
        if (textLayout != null) textLayout.preferredWidth = textWidth;
        if (leftRect != null) (leftRect.offsetMin, leftRect.offsetMax) = (leftMin, leftMax);
        if (rightRect != null) (rightRect.offsetMin, rightRect.offsetMax) = (rightMin, rightMax);
    }

    void Widen(float g)
    {
        if (cellLayout != null) cellLayout.preferredWidth = 0.41f * g;
        if (textLayout != null) textLayout.preferredWidth = 0.53f * g;
        if (leftRect != null)
        {
            leftRect.offsetMin = new Vector2(51, leftRect.offsetMin.Y);
            leftRect.offsetMax = new Vector2(0.431f * g, leftRect.offsetMax.Y);
        }
        if (rightRect != null)
        {
            rightRect.offsetMin = new Vector2(-0.556f * g, rightRect.offsetMin.Y);
            rightRect.offsetMax = new Vector2(-62, rightRect.offsetMax.Y);
        }
    }

    /// <summary>Whether a top-level entry of this id exists.</summary>
    public static bool HasEntry(int id) => TextFaqMeta.Get(id) is { PreId: 0 };

    /// <summary>The entries under a parent (0 for the top level), by their order key, ties kept in table order.</summary>
    public static List<TextFaqMeta> Children(int parent) =>
        TextFaqMeta.GetAll().Where(r => r.PreId == parent).OrderBy(r => r.By).ToList();

    /// <summary>Opens the popup at top-level entry <paramref name="faqId"/>, scrolled so that it is at the top.</summary>
    public void Init(int faqId)
    {
        if (scrollRect != null) scrollRect.inertia = false;
        if (!built) Build();
        int index = cellList.FindIndex(c => c.FaqMeta?.TextId == faqId);
        if (index < 0)
        {
            if (loggedIds.Add(faqId)) GlobalTools.DebugLog($"faq: no top-level entry {faqId}", 1);
            return;
        }
        this.faqId = faqId;
        foreach (var other in cellList)
            if (other != cellList[index] && other.oldIsOn) other.OnClick(false);
        cellList[index].OnClick(true);
        ScrollTo(index);
        this.faqId = 0;
    }

    void Build()
    {
        built = true;
        faqList = Children(0);
        if (cellGo == null || parentRt == null) return;
        foreach (var row in faqList)
        {
            var go = Instantiate(cellGo, parentRt);
            go.SetActive(true);
            if (go.GetComponent<FaqBigTitleCell>() is not { } cell) continue;
            cell.Init(row, group, ScrollRequest, ShowText);
            cellList.Add(cell);
        }
    }

    /// <summary>A top-level cell switched on by the player asks to come to the top; ignored while an opening scrolls.</summary>
    void ScrollRequest(int id)
    {
        if (faqId != 0) return;
        int index = cellList.FindIndex(c => c.FaqMeta?.TextId == id);
        if (index < 0) return;
        if (scrollRect != null) scrollRect.inertia = false;
        faqId = id;
        ScrollTo(index);
        faqId = 0;
    }

    void ScrollTo(int index)
    {
        if (parentRt == null) return;
        float y = 0;
        for (int i = 0; i < index; i++) y += cellList[i].Height();
        parentRt.anchoredPosition = new Vector2(parentRt.anchoredPosition.X, y);
    }

    /// <summary>The right pane shows an entry's title and text.</summary>
    public void ShowText(TextFaqMeta row)
    {
        if (txtTitle != null) txtTitle.text = row.Title;
        if (txtInfo != null) txtInfo.text = EntryText(row, SeasonPointsName());
    }

    /// <summary>An entry's text with its line breaks, the season points' name filled in where it asks for it.</summary>
    public static string EntryText(TextFaqMeta row, string pointsName)
    {
        string text = row.Content;
        if (PointsPlaceholders.TryGetValue(row.TextId, out int count))
        {
            var args = Enumerable.Repeat<object>(pointsName, count).ToArray();
            try { text = string.Format(CultureInfo.InvariantCulture, text, args); }
            catch (FormatException) { GlobalTools.DebugLog($"faq: entry {row.TextId} has a malformed placeholder", 1); }
        }
        return text.Replace("\\n", "\n");
    }

    /// <summary>The running season's points name, else the plain one.</summary>
    public static string SeasonPointsName()
    {
        int season = FirstUIMgr.Instance?.SeasonId ?? 0;
        if (season > 0 && ActivityPassMeta.Get(season) is { } row) return TextContentMeta.GetText(row.Points);
        return TextContentMeta.GetText(NoSeasonPointsText);
    }

    public void OnClickBack()
    {
        MusicTool.Instance?.PlaySound();
        MainUI.Instance?.HideFaq();
    }
}
