using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The inventory page of the user centre: the furniture a user owns, newest first, in a recycling
/// grid narrowed by a column of furniture-type toggles. The player's own stock comes from
/// <see cref="PlayerData"/>, another user's from "info_stocks", once per showing.
/// </summary>
public sealed class InventoryUI : MonoBehaviour
{
    public const string Face = "info_stocks";

    public FurnitureTypeCell? allTypeCell;
    public FurnitureUI? furnitureUI;
    public GameObject? typeCellPrefab;
    public GameObject? arrowsTopGo, arrowsBotGo;
    public GameObject? nullIconGo;
    public ToggleGroup? typeGroup;
    public RectTransform? typeParent;
    public AccountBean? account;
    public List<StockBean>? stockList;
    public bool isSelf;
    public ScrollRect? typeScroll;

    /// <summary>Whose stock <see cref="stockList"/> holds or is being asked for; null when nothing is.</summary>
    long? loadedFor;
    /// <summary>The request out for <see cref="loadedFor"/>; a reply of any other is dropped.</summary>
    int pending;
    int serial;
    bool wired;

    protected override void Awake() => Wire();

    void Wire()
    {
        if (wired) return;
        wired = true;
        typeScroll?.onValueChanged.AddListener(OnScrollType);
    }

    static PlayerData P => PlayerData.Instance;

    public static bool IsOwn(AccountBean? account) => account is null || account.userId == P.UserId;

    public void Init(AccountBean? account)
    {
        Wire();
        long owner = IsOwn(account) ? P.UserId : account!.userId;
        // A page pushed again for someone else never shows the last owner's stock.
        if (loadedFor is { } loaded && loaded != owner) Clean();
        this.account = account;
        if (stockList is null && pending == 0)
        {
            arrowsTopGo?.SetActive(false);
            arrowsBotGo?.SetActive(true);
            isSelf = IsOwn(account);
            loadedFor = owner;
            if (isSelf) Loaded(P.stock);
            else Request(owner);
        }
        AvatarSlideOut();
    }

    /// <summary>The avatar view of the user centre gives way to the grid. No avatar view exists yet.</summary>
    static void AvatarSlideOut() { }

    void Request(long userId)
    {
        int ticket = pending = ++serial;
        var ask = WireJson.Serialize(new NormalInfoSend { value = 1, msg = userId.ToString(CultureInfo.InvariantCulture) });
        var net = NetWork.Instance;
        if (net is null)
        {
            pending = 0;
            return;
        }
        net.NetWortRequest(Face, ask, back =>
        {
            // Dropped when the page was cleaned or moved on to another owner meanwhile.
            if (ticket != pending) return;
            pending = 0;
            if (!this) return;
            var stocks = back is not null && WireJson.TryDeserialize<StockListBack>(back.back, out var list) ? list.stocks : null;
            Loaded(stocks ?? []);
        }, _ =>
        {
            // Nothing loaded: the next showing asks again.
            if (ticket != pending) return;
            pending = 0;
            loadedFor = null;
        });
    }

    void Loaded(IEnumerable<StockBean?> stocks)
    {
        stockList = Sorted(stocks);
        Debug.Log($"inventory: {stockList.Count} pieces of {(isSelf ? "the player" : "user " + loadedFor?.ToString(CultureInfo.InvariantCulture))}");
        nullIconGo?.SetActive(stockList.Count == 0);
        BuildTypes();
    }

    /// <summary>Newest first, equal times in their stored order; pieces without a furniture row are left out.</summary>
    public static List<StockBean> Sorted(IEnumerable<StockBean?> stocks)
    {
        var list = new List<StockBean>();
        foreach (var s in stocks)
            if (s is not null && FurnitureMeta.Get(s.id) is not null) list.Add(s);
        // A stable sort: OrderBy keeps equal keys in their order.
        return list.OrderByDescending(s => s.time).ToList();
    }

    /// <summary>The type rows the toggles show, by their list order.</summary>
    public static List<FurnitureTypeMeta> Types() => FurnitureTypeMeta.GetAll().OrderBy(t => t.OrderBy).ToList();

    void BuildTypes()
    {
        if (typeParent != null) typeParent.anchoredPosition = new Vector2(typeParent.anchoredPosition.X, 0);
        // "All" takes its turn among the type toggles: one of them is on at a time.
        if (allTypeCell?.Toggle is { } all) all.group = typeGroup;
        allTypeCell?.Init(0, GrepFurnitureType);
        var types = Types();
        if (typeParent != null)
        {
            for (int i = 0; i < types.Count; i++)
            {
                GameObject? go = i < typeParent.childCount ? typeParent.GetChild(i).gameObject : null;
                if (go == null)
                {
                    if (typeCellPrefab == null) break;
                    go = Instantiate(typeCellPrefab, typeParent);
                    go.SetActive(true);
                }
                var cell = go.GetComponent<FurnitureTypeCell>();
                if (cell?.Toggle is { } toggle) toggle.group = typeGroup;
                cell?.Init(types[i].TypeId, GrepFurnitureType);
            }
            DestroyCell(typeParent.gameObject, types.Count);
        }
        GrepFurnitureType(0);
    }

    public void GrepFurnitureType(int type)
    {
        var all = stockList ?? [];
        var shown = type == 0 ? all : all.Where(s => FurnitureMeta.Get(s.id)?.FurnitureTypeId == type).ToList();
        nullIconGo?.SetActive(shown.Count == 0);
        furnitureUI?.Init(shown, isSelf);
        if (type != 0)
            Debug.Log($"inventory: type {type.ToString(CultureInfo.InvariantCulture)}, {shown.Count} pieces, first {string.Join(",", shown.Take(8).Select(b => b.id))}");
    }

    public void OnScrollType(Vector2 position)
    {
        arrowsTopGo?.SetActive(position.Y < 0.99f);
        arrowsBotGo?.SetActive(position.Y > 0.01f);
    }

    public void ToTop() => furnitureUI?.ToTop();

    public void Clean()
    {
        stockList = null;
        loadedFor = null;
        pending = 0;
        furnitureUI?.CleanCell();
    }

    /// <summary>Destroys the children of <paramref name="parent"/> from position <paramref name="index"/> on.</summary>
    public static void DestroyCell(GameObject parent, int index)
    {
        var t = parent.transform;
        for (int i = t.childCount - 1; i >= index; i--)
        {
            var child = t.GetChild(i).gameObject;
            child.SetActive(false);
            child.transform.SetParent(null, false);
            Destroy(child);
        }
    }
}
