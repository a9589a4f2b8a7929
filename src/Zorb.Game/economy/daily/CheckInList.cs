using System.Collections;

namespace Zorb.Game;

/// <summary>
/// The sign-in calendar: a cell per day of the server's UTC month with its reward, today's claim
/// button, the missed and claimed days and the countdown to tomorrow.
/// </summary>
public sealed class CheckInList : MonoBehaviour
{
    public const string TemplatePath = "Prefab/CheckIn/CheckInPanel";
    /// <summary>The height of one day cell in the list, spacing included.</summary>
    public const float CellStep = 250;
    public const int FaqEntry = 11301;

    static CheckInList() => Engine.RegisterReset(() => Instance = null);

    public static CheckInList? Instance { get; private set; }

    /// <summary>The day cell template (a template path).</summary>
    public GameObject? cellTemp;
    public RectTransform? content;
    public ScrollRect? scrollRect;
    public Button? closeBtn;
    public Button? helpBtn;
    public int lastInMonth;
    public List<CheckInRect> rectlist = new();

    protected override void Awake()
    {
        if (Instance is null) Instance = this;
        closeBtn?.onClick.AddListener(CloseButtong);
        helpBtn?.onClick.AddListener(HelpFunc);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Builds the month's cells when needed and shows the popup.</summary>
    public void Init()
    {
        rectlist = new List<CheckInRect>();
        var now = NetWork.SystemTime;
        if (content && content!.childCount == 0 && lastInMonth != now.Month)
        {
            lastInMonth = now.Month;
            int days = DateTime.DaysInMonth(now.Year, now.Month);
            bool odd = now.Month % 2 == 1;
            int today = now.Day;
            var p = PlayerData.Instance;
            for (int day = 1; day <= days; day++)
            {
                if (cellTemp is null)
                {
                    Debug.LogError($"{TemplatePath}: no day cell template");
                    break;
                }
                var cell = Instantiate(cellTemp, content).GetComponent<CheckInRect>();
                if (cell is null) continue;
                rectlist.Add(cell);
                CheckInMeta? row = odd ? NoticeSignMeta.Get(day) : NoticeSignDoubleMeta.Get(day);
                cell.Init(day, row, day <= today && p.GetCheckInGet(day));
            }
        }
        else if (content)
        {
            for (int i = 0; i < content!.childCount; i++)
                if (content.GetChild(i).GetComponent<CheckInRect>() is { } cell) rectlist.Add(cell);
        }
        transform.localScale = Vector3.Zero;
        gameObject.SetActive(true);
        StartCoroutine(PlaceAndShow(now.Day));
    }

    /// <summary>Where the list starts: today's cell second from the top, clamped at both ends.</summary>
    public static float StartPosition(int today, int cellCount) =>
        today == 1 ? 0 : today == cellCount ? (cellCount - 3) * CellStep : (today - 2) * CellStep;

    IEnumerator PlaceAndShow(int today)
    {
        yield return new WaitForEndOfFrame();
        if (scrollRect) scrollRect!.velocity = Vector2.Zero;
        if (content) content!.anchoredPosition = new Vector2(content.anchoredPosition.X, StartPosition(today, rectlist.Count));
        if (MainUI.Instance is { } ui) ui.ShowPopup<CheckInList>();
        else transform.localScale = Vector3.One;
    }

    /// <summary>The cell of a day, or null.</summary>
    public CheckInRect? Cell(int day) => day >= 1 && day <= rectlist.Count ? rectlist[day - 1] : null;

    public void CloseButtong()
    {
        MusicTool.Instance?.PlaySound();
        if (FirstUIMgr.Instance is { } home) home.checkInDismissed = true;
        Close(null);
    }

    /// <summary>Closes the popup animated and destroys it; then runs the action.</summary>
    internal void Close(Action? then)
    {
        if (MainUI.Instance is { } ui)
        {
            ui.HidePopup(gameObject, then, true, true);
            return;
        }
        gameObject.SetActive(false);
        Destroy(gameObject);
        then?.Invoke();
    }

    public void HelpFunc() => MainUI.Instance?.ShowFaq(FaqEntry);
}
