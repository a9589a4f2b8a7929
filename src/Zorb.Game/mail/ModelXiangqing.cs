using System.Globalization;

namespace Zorb.Game;

/// <summary>One furniture item of a design card: picture, name cut to its width, price; a tap opens the buy panel.</summary>
public sealed class ModelXiangqing : MonoBehaviour
{
    public const int NameWidth = 275;

    public RawImage? jiaju;
    public Text? jiajuname, count;
    public GameObject? Gold, Diamo, loadingGo;
    public Button? btnInfo;
    public FurnitureMeta? meta;
    bool wired;

    protected override void Awake() => Wire();

    void Wire()
    {
        if (wired) return;
        wired = true;
        btnInfo?.onClick.AddListener(OnClickInfo);
    }

    protected override void OnDisable() => RemoteTextureManager.Instance?.CancelTask(jiaju);

    public void Init(FurnitureMeta meta)
    {
        Wire();
        this.meta = meta;
        loadingGo?.SetActive(true);
        if (jiaju != null) jiaju.texture = null;
        RemoteTextureManager.Instance?.AddFunitureSmallPicTask(meta.FurnitureFileName, jiaju, tex =>
        {
            loadingGo?.SetActive(false);
            if (jiaju != null) jiaju.texture = tex;
        });
        if (jiajuname != null) jiajuname.text = RichText.Escape(FitName(jiajuname, FurnitureNameMeta.GetName(meta.FurnitureNameId)));
        ShowPrice(meta);
    }

    /// <summary>The name cut to <see cref="NameWidth"/> by the text's font advances; a cut never splits a surrogate pair.</summary>
    public static string FitName(Text txt, string name)
    {
        var font = txt.fontAsset;
        if (font is null) return name;
        var fitted = NameFitting.Fit(name, NameWidth, c => font.GetCharacterInfo(c, out var ci, txt.fontSize, FontStyle.Normal) ? ci.advance : 0);
        return KeepPairs(fitted, name);
    }

    /// <summary>A cut that ends inside a surrogate pair ends before it instead.</summary>
    public static string KeepPairs(string fitted, string name)
    {
        if (ReferenceEquals(fitted, name) || fitted == name || !fitted.EndsWith("...", StringComparison.Ordinal)) return fitted;
        var kept = fitted[..^3];
        return kept.Length > 0 && char.IsHighSurrogate(kept[^1]) ? kept[..^1] + "..." : fitted;
    }

    /// <summary>Diamonds before coins; an item priced in neither hides both icons and the number, so a reused cell keeps nothing of its last item.</summary>
    void ShowPrice(FurnitureMeta m)
    {
        bool diamond = m.PriceDiamond1 > 0, gold = !diamond && m.PriceDollar1 > 0;
        Diamo?.SetActive(diamond);
        Gold?.SetActive(gold);
        if (count != null) count.text = diamond ? m.PriceDiamond1.ToString(CultureInfo.InvariantCulture)
            : gold ? m.PriceDollar1.ToString(CultureInfo.InvariantCulture) : "";
    }

    public void OnClickInfo()
    {
        MusicTool.Instance?.PlaySound();
        if (meta is null) return;
        int a = LevelPrizeMeta.GetLv(PlayerData.Instance.Exp), b = GlobalTools.GetFurnitureLV(meta.FurnitureId);
        bool locked = a < b;
        MainUI.Instance?.ShowPopup<BuyItemPanelMgr>(true)?.Init(meta, locked ? 3 : 1, locked ? b : 0, null);
    }
}
