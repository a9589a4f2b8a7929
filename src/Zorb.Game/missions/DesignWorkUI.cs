using System.Collections;
using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The designer works grid: the second tab of the player page. One designer's works as picture cells,
/// newest first, each with its vote countdown or star score; the grid shows whole rows until the server
/// has no older works, then the last incomplete row. While it is shown the avatar beside the page is hidden.
/// </summary>
public sealed partial class DesignWorkUI : DesignWorksList
{
    /// <summary>A scroll back to the top from further than this jumps here first.</summary>
    public const float JumpPos = 1500;
    /// <summary>The grid's top below the page's: under the own page's works filter, or right under the tabs.</summary>
    public const float OwnTop = -230, OtherTop = -140;

    public RectTransform? workRt;
    public GameObject? workGo;
    public GameObject? loadingGo;
    public Text? loadingText;
    public GameObject? nullGo;
    public Text? nullText;
    /// <summary>The notices' texts for the types that name none of their own.</summary>
    public int loadingTextId = DesignWorks.LoadingAll, nullTextId;
    public UserCenterMgr? userCenterMgr;
    public AccountBean? account;
    public List<Feed1Bean> worksList = new();
    public int worksType;
    public bool isRefreshWorks;

    bool wired;
    // Every load carries the serial of its grid; one landing after the grid was cleaned is dropped.
    int serial;
    // Whose works the grid holds.
    long heldOwner;
    Action? saveHook;

    static PlayerData P => PlayerData.Instance;

    bool IsOwn => InventoryUI.IsOwn(account);

    int PageType => userCenterMgr?.type ?? (IsOwn ? UserCenterMgr.AllWorks : 0);

    protected override void Awake() => Wire();

    void Wire()
    {
        if (wired) return;
        wired = true;
        userCenterMgr ??= GetComponentInParent<UserCenterMgr>();
    }

    protected override void Update() => BaseUpdate();

    /// <summary>Opens the tab for the page's owner; <paramref name="mode"/> set when the screen manager restores it.</summary>
    public void Init(AccountBean? account, bool mode)
    {
        Wire();
        this.account = account;
        if (mode)
        {
            userCenterMgr?.ShowRestored(this, account, userCenterMgr.type);
            MainUI.loadFlag = false;
            if (isActiveAndEnabled) StartCoroutine(ReadyLater());
            else MainUI.loadFlag = true;
        }
        FitRows();
        if (transform is RectTransform rt) rt.offsetMax = new Vector2(rt.offsetMax.X, IsOwn ? OwnTop : OtherTop);
        // A grid left holding another designer's works never shows them on this one's page.
        if (worksList.Count > 0 && heldOwner != DesignWorks.OwnerId(account)) Clean();
        if (worksList.Count > 0)
        {
            if (worksType != 0 && worksType != PageType)
            {
                Clean();
                worksType = PageType;
                Load(false);
            }
        }
        else
        {
            worksType = PageType;
            ShowLoading();
            nullGo?.SetActive(false);
            Load(false);
        }
        if (AvatarNotice.ViewOn(P)) AvatarInNewsShowPanel(false);
    }

    IEnumerator ReadyLater()
    {
        yield return null;
        MainUI.loadFlag = true;
    }

    /// <summary>The shared avatar view slides in or out.</summary>
    partial void AvatarInNewsShowPanel(bool show);

    /// <summary>
    /// The list measures a row by its cell's preferred height, so that height carries the grid's row
    /// spacing: the spacers then move by whole rows. Columns that would run past the view are centred
    /// in it with narrower margins.
    /// </summary>
    void FitRows()
    {
        if (workRt?.GetComponent<GridLayoutGroup>() is not { } grid || workGo == null) return;
        if (workGo.GetComponent<LayoutElement>() is { } element) element.preferredHeight = grid.cellSize.Y + grid.spacing.Y;
        float view = ContentRt != null ? ContentRt.rect.width : workRt.rect.width;
        int columns = Math.Max(1, ColumnNum);
        float cells = (columns - 1) * (grid.cellSize.X + grid.spacing.X) + grid.cellSize.X * workGo.transform.localScale.X;
        if (view <= 0 || grid.padding.left + grid.padding.right + cells <= view) return;
        // The grid centres its cells by their unscaled width; a cell scaled up reaches past it on the right.
        float overhang = MathF.Max(0, grid.cellSize.X * (workGo.transform.localScale.X - 1));
        int side = (int)MathF.Max(0, MathF.Floor((view - cells) / 2));
        grid.padding.left = side;
        grid.padding.right = side + (int)MathF.Ceiling(overhang);
    }

    void Load(bool userCentre)
    {
        int ticket = ++serial;
        var owner = account;
        heldOwner = DesignWorks.OwnerId(owner);
        DataCache.Instance.LoadWorkList(DesignWorks.OwnerId(owner), works =>
        {
            if (!this || ticket != serial) return;
            InitWorksList(works);
        }, DesignWorks.SentType(owner, worksType), userCentre);
    }

    void ShowLoading()
    {
        loadingGo?.SetActive(true);
        DesignWorks.Show(loadingText, DesignWorks.LoadingText(worksType), loadingTextId);
    }

    /// <summary>The first part of the works: kept, five-star ones filtered to finished votes, newest first, in whole rows.</summary>
    public void InitWorksList(List<Feed1Bean>? works)
    {
        if (works != null) worksList = new List<Feed1Bean>(works);
        if (worksList.Count > 0)
        {
            if (worksType == UserCenterMgr.FiveStarWorks) worksList.RemoveAll(f => !DesignWorks.VotingOver(f));
            DesignWorks.NewestFirst(worksList);
        }
        if (worksList.Count > 0)
        {
            nullGo?.SetActive(false);
            CleanCell();
            InitUILoop(FirstShown(worksList, RowNum, ColumnNum));
        }
        else
        {
            nullGo?.SetActive(true);
            DesignWorks.Show(nullText, DesignWorks.EmptyText(worksType), nullTextId);
        }
        loadingGo?.SetActive(false);
        string whose = IsOwn ? "own works" : "works of user " + DesignWorks.OwnerId(account).ToString(CultureInfo.InvariantCulture);
        GlobalTools.DebugLog($"grid: {whose} shown, {worksList.Count} works, type {worksType.ToString(CultureInfo.InvariantCulture)}", 1);
    }

    /// <summary>More works than one screen holds are shown in whole rows only; fewer are shown all.</summary>
    public static List<Feed1Bean> FirstShown(List<Feed1Bean> works, int rows, int columns)
    {
        int columnCount = Math.Max(1, columns);
        int count = works.Count > rows * columnCount ? works.Count / columnCount * columnCount : works.Count;
        return works.GetRange(0, count);
    }

    /// <summary>
    /// The works of <paramref name="works"/> that follow the <paramref name="shown"/> ones: whole rows
    /// while the server may have more, every one left once it has none.
    /// </summary>
    public static List<Feed1Bean> NextShown(List<Feed1Bean> works, int shown, int columns, bool serverHasMore)
    {
        int left = Math.Max(0, works.Count - shown);
        int take = serverHasMore ? left / Math.Max(1, columns) * Math.Max(1, columns) : left;
        return works.GetRange(Math.Min(shown, works.Count), take);
    }

    /// <summary>Near the end of the grid: the next older works, then the rows that follow what is shown.</summary>
    protected override void AddCellFunc(List<Feed1Bean> CellList)
    {
        int ticket = serial;
        var owner = account;
        DataCache.Instance.NextWorkList(DesignWorks.OwnerId(owner), works =>
        {
            if (!this || ticket != serial) return;
            if (works.Count > 0)
            {
                var more = new List<Feed1Bean>(works);
                DesignWorks.NewestFirst(more);
                worksList.AddRange(more);
            }
            CellList.AddRange(NextShown(worksList, CellList.Count, ColumnNum, works.Count > 0));
        }, DesignWorks.SentType(owner, worksType));
    }

    public void ChangeWorkType(int type)
    {
        Wire();
        Clean();
        worksType = type;
        ShowLoading();
        nullGo?.SetActive(false);
        ContentRtAnchoredPos = 0;
        isRefreshWorks = true;
        Load(isRefreshWorks);
    }

    public void ToTop() => ToTopFrom(JumpPos);

    /// <summary>Empties the grid; a load still on its way lands nowhere.</summary>
    public void Clean()
    {
        serial++;
        worksList = new List<Feed1Bean>();
        CleanCell();
        ContentRtAnchoredPos = 0;
    }

    protected override RectTransform CreateCellFunc(Feed1Bean CellData, RectTransform ParentRt, RectTransform? LowCellRt)
    {
        var parent = workRt ?? ParentRt;
        var go = TakeCell(workGo, parent, LowCellRt, "DesignWorkCell");
        go.GetComponent<DesignWorkCell>()?.Init(CellData, account, saveHook ??= SavePanelDate);
        return (RectTransform)go.transform;
    }

    protected override void CleanCellFunc(RectTransform ParentRt) => DestroyChildren(workRt ?? ParentRt);

    /// <summary>Records whose grid this is before a cell leads away; the works are asked for again on return.</summary>
    public void SavePanelDate()
    {
        var date = new BlogWorksDate { account = account is null ? null : GlobalTools.DeepCopy(account) };
        MainUI.Instance?.RecordPanelDate(typeof(DesignWorkUI), ContentRt?.anchoredPosition ?? Vector2.Zero, date);
    }
}
