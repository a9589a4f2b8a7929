using System.Globalization;

namespace Zorb.Game;

/// <summary>One furniture item of a work's details: thumbnail, name, price and labels; a tap opens its buy panel.</summary>
public sealed class WorksInfoCell : MonoBehaviour
{
    public const float NameWidth = 215;
    const long SevenDaysMs = 604_800_000L;

    public FurnitureMeta? meta;
    public RawImage? picture;
    public Text? txtName, txtPrice;
    public GameObject? goldIcon, diamondIcon, loading;
    public GameObject? labelNew, labelHot, labelLimited, labelPrize, labelPass;
    public RawImage? passPicture;
    public Button? btnInfo;
    bool wired;

    /// <summary>Which labels a cell shows.</summary>
    public readonly record struct LabelSet(bool New, bool Hot, bool Limited, bool Prize, bool Pass);

    protected override void Awake() => Wire();

    void Wire()
    {
        if (wired) return;
        wired = true;
        btnInfo?.onClick.AddListener(OnClickInfo);
    }

    protected override void OnDisable() => RemoteTextureManager.Instance?.CancelTask(picture);

    public void Init(FurnitureMeta meta)
    {
        Wire();
        this.meta = meta;
        loading?.SetActive(true);
        if (picture != null) picture.texture = null;
        RemoteTextureManager.Instance?.AddFunitureSmallPicTask(meta.FurnitureFileName, picture, tex =>
        {
            loading?.SetActive(false);
            if (picture != null) picture.texture = tex;
        });
        if (txtName != null) MissionItem.FormatTxtLength(txtName, FurnitureNameMeta.GetName(meta.FurnitureNameId), (int)NameWidth);
        bool diamond = meta.PriceDiamond1 > 0;
        diamondIcon?.SetActive(diamond);
        goldIcon?.SetActive(!diamond);
        if (txtPrice != null) txtPrice.text = (diamond ? meta.PriceDiamond1 : meta.PriceDollar1).ToString("N0", CultureInfo.InvariantCulture);
        var labels = Labels(meta, FirstUIMgr.Digit(PlayerData.Instance.guideDate1, 0) == '2', NetWork.Timestamp);
        labelNew?.SetActive(labels.New);
        labelHot?.SetActive(labels.Hot);
        labelLimited?.SetActive(labels.Limited);
        labelPrize?.SetActive(labels.Prize);
        labelPass?.SetActive(labels.Pass);
        if (labels.Pass && passPicture != null && ActivityPassMeta.Get(meta.LimitedIndex % 200) is { } season)
            passPicture.texture = GlobalTools.LoadImg("PassPic/" + season.TierPointPicRank, ".png");
    }

    /// <summary>The labels of an item: none before the first tutorial submission, a season's pass label alone, else limited, new, hot and prize by precedence.</summary>
    public static LabelSet Labels(FurnitureMeta meta, bool guideDone, long now)
    {
        if (!guideDone) return default;
        if (meta.LimitedIndex is >= 200 and <= 299) return new LabelSet(false, false, false, false, true);
        bool limited = meta.LimitedIndex is 102 or 103;
        bool isNew = !limited && InFirstWeek(meta.ActivateDate, now);
        bool hot = !limited && !isNew && HotDate(meta.FurnitureId) is { } day && InFirstWeek(day, now);
        // A new prize item shows only its new label, as a cell has room for one sale label.
        bool prize = !limited && !isNew && !hot && meta.LimitedIndex == 101;
        return new LabelSet(isNew, hot, limited, prize, false);
    }

    /// <summary>The date of the last hot-list row holding the item, in table order; null when none does.</summary>
    static string? HotDate(int furnitureId)
    {
        string? date = null;
        foreach (var row in FurnitureHotIndexMeta.GetAll())
            if (Array.IndexOf(row.FurnitureID, furnitureId) >= 0) date = row.GetHoteDateString();
        return date;
    }

    /// <summary>Whether now lies in the first seven days from the date's year, month and day (UTC midnight).</summary>
    public static bool InFirstWeek(string? date, long now)
    {
        if (string.IsNullOrEmpty(date)) return false;
        var parts = date.Split('-');
        if (parts.Length < 3
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int y)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int m)
            || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int d)
            || ServerCalendar.Midnight(y * 10000 + m * 100 + d) is not { } start) return false;
        return start <= now && start + SevenDaysMs > now;
    }

    public void OnClickInfo()
    {
        MusicTool.Instance?.PlaySound();
        if (meta is null) return;
        int lv = LevelPrizeMeta.GetLv(PlayerData.Instance.Exp), unlock = GlobalTools.GetFurnitureLV(meta.FurnitureId);
        bool locked = lv < unlock;
        MainUI.Instance?.ShowPopup<BuyItemPanelMgr>(true)?.Init(meta, locked ? 3 : 1, locked ? unlock : 0, null);
    }
}
