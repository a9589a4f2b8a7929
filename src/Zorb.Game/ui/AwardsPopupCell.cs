/*
 * Fills one cell of the reward popup from a row. Init first returns the cell to a blank state,
 * because the popup reuses cells already in its grid, then chooses what to show by the kind of
 * row. Currencies switch on a ready icon, packaged pictures are loaded at once, and furniture and
 * clothing ask RemoteTextureManager for a picture that arrives later in OnPicture. That request is
 * tied to the cell's RawImage and is cancelled on the next Init and when the cell is disabled.
 */
using System.Globalization;

namespace Zorb.Game;

/// <summary>One cell of the reward popup: an icon or picture, a name and, for items, a count.</summary>
public sealed class AwardsPopupCell : MonoBehaviour
{
    /// <summary>Where a name is cut: 319 canvas units in a popup of fewer than 4 rows, 283 from 4 rows.</summary>
    public const float CutFew = 319, CutMany = 283;

    public RawImage? pic;
    public Text? nameTxt;
    public Text? countTxt;
    public GameObject? loadingGo;
    public GameObject? countGo;
    public GameObject? diamondIcon;
    public GameObject? goldIcon;
    public GameObject? badgeIcon;
    public GameObject? powerIcon;
    public GameObject? cloverIcon;
    public GameObject? cashIcon;
    public LayoutElement? nameLayout;
    /// <summary>The number of rows in the popup.</summary>
    public int count;

    /// <summary>
    /// The count parameter is the popup's number of rows, which decides how much room a name gets;
    /// the amount won is in the bean.
    /// </summary>
    public void Init(AwardsPopupBean bean, int count)
    {
        this.count = count;
        // Cancels the previous row's picture task before this row requests one for the same
        // RawImage.
        ClearPicture();
        // Some branches write no name, such as a portrait frame or an unknown item, so the old one
        // must go here.
        Write(nameTxt, " ");
        Show(loadingGo, false);
        Show(countGo, false);
        foreach (var icon in Icons) Show(icon, false);

        switch (bean)
        {
            // Tested before the ids: a flower piece with id 2 would otherwise be shown as coins.
            case { isFlowerFragme: true }:
                Packaged("PassPic/" + bean.id.ToString(CultureInfo.InvariantCulture) + "_f");
                Write(nameTxt, Amount(bean.count, 11552));
                break;
            case { id: AwardsPopupBean.Diamonds }: Currency(diamondIcon, bean.count, 11051); break;
            case { id: AwardsPopupBean.Coins }: Currency(goldIcon, bean.count, 11052); break;
            case { id: AwardsPopupBean.Power }: Currency(powerIcon, bean.count, 11053); break;
            case { id: AwardsPopupBean.Clovers }: Currency(cloverIcon, bean.count, 11583); break;
            case { id: AwardsPopupBean.Cash }: Currency(cashIcon, bean.count, 11661); break;
            case { id: AwardsPopupBean.Badges }: Currency(badgeIcon, bean.count, bean.count == 1 ? 11210 : 11123); break;
            case { id: AwardsPopupBean.PassPoints }: PassPoints(bean.count); break;
            case { id: AwardsPopupBean.Frame }:
                // The name stays blank for a frame, and an id without a table row leaves the whole
                // cell blank.
                if (PortraitFrameMeta.Get(bean.count) is { } frame) Packaged("PassPic/" + frame.FramePic + "_part");
                break;
            default: Item(bean); break;
        }
    }

    /// <summary>
    /// Init hides exactly these, so an icon missing from this list would stay visible when its cell
    /// is reused.
    /// </summary>
    IEnumerable<GameObject?> Icons => [diamondIcon, goldIcon, badgeIcon, powerIcon, cloverIcon, cashIcon];

    void Currency(GameObject? icon, int amount, int unitText)
    {
        Show(icon, true);
        Write(nameTxt, Amount(amount, unitText));
    }

    static string Amount(int amount, int unitText) =>
        string.Format(CultureInfo.InvariantCulture, "{0} {1}", amount, TextContentMeta.GetText(unitText));

    void PassPoints(int amount)
    {
        int season = AwardsPopupMgr.Screens?.SeasonId ?? 0;
        // Without a running season or its table row the cell keeps the blank state set by Init.
        if (season <= 0 || ActivityPassMeta.Get(season) is not { } meta) return;
        Packaged("PassPic/" + meta.TierPointPicOn + "_part");
        Write(nameTxt, Amount(amount, meta.Points));
    }

    void Item(AwardsPopupBean bean)
    {
        string name;
        int shown;
        var loader = RemoteTextureManager.Instance;
        if (bean.IsFurniture && FurnitureMeta.Get(bean.id) is { } furniture)
        {
            name = FurnitureNameMeta.GetName(furniture.FurnitureNameId);
            shown = bean.count;
            Show(loadingGo, true);
            if (loader is not null && pic) loader.AddFunitureSmallPicTask(furniture.FurnitureFileName, pic, OnPicture);
        }
        else if (bean.IsClothing && AvatarClothesMeta.Get(bean.id) is { } cloth)
        {
            name = cloth.Name;
            // Clothing reads 1 whatever count the row carries.
            shown = 1;
            Show(loadingGo, true);
            if (loader is not null && pic) loader.AddAvatarSmallPicTask(cloth.File, pic, OnPicture);
        }
        else
        {
            // The popup leaves such rows out; a cell given one anyway stays blank.
            Debug.LogWarning($"reward cell: item {bean.id} has no table row");
            return;
        }

        if (nameTxt)
        {
            // A single row keeps its full name, as it gets a 1352 wide layout below. The limits
            // are 33 less than the widths there: 352 - 319 and 316 - 283.
            if (count >= 2) name = CutName(name, Advance, count < 4 ? CutFew : CutMany);
            nameTxt!.text = name;
        }
        if (nameLayout) nameLayout!.preferredWidth = count switch { 1 => 1352, <= 3 => 352, _ => 316 };
        Write(countTxt, shown.ToString(CultureInfo.InvariantCulture));
        Show(countGo, true);
    }

    void OnPicture(Texture2D texture)
    {
        // The cell may have been destroyed while the picture was loading.
        if (!pic) return;
        pic!.texture = texture;
        pic.enabled = true;
        Show(loadingGo, false);
    }

    /// <summary>
    /// A character the font gives no information for adds 0, so it cannot bring on a cut by itself.
    /// </summary>
    float Advance(char c)
    {
        var text = nameTxt!;
        var font = text.fontAsset;
        return font is not null && font.GetCharacterInfo(c, out var info, text.fontSize, text.fontStyle) ? info.advance : 0f;
    }

    /// <summary>
    /// Sums the characters' advances from the start; at the first character where the sum reaches
    /// the limit the name ends there with "...", unless that character is the first or the last.
    /// </summary>
    public static string CutName(string name, Func<char, float> advance, float limit)
    {
        float sum = 0;
        for (int i = 0; i < name.Length; i++)
        {
            sum += advance(name[i]);
            if (sum < limit) continue;
            // With advances of 100 and a limit of 319, "abcdef" reaches 400 at the fourth
            // character and becomes "abc...", while "abcd" stays whole because that character is
            // its last. The dots are not measured.
            return i == 0 || i == name.Length - 1 ? name : string.Format(CultureInfo.InvariantCulture, "{0}...", name[..i]);
        }
        return name;
    }

    void Packaged(string path)
    {
        if (!pic) return;
        var texture = GlobalTools.LoadImg(path, ".png");
        if (texture is null)
        {
            // The picture is still disabled from ClearPicture, so only the image is absent.
            Debug.LogWarning($"reward cell: packaged picture {path}.png is missing");
            return;
        }
        pic!.texture = texture;
        pic.enabled = true;
    }

    void ClearPicture()
    {
        if (!pic) return;
        RemoteTextureManager.Instance?.CancelTask(pic);
        pic!.texture = null;
        pic.enabled = false;
    }

    /// <summary>
    /// Also runs when the popup hides a surplus cell. Enabling the cell again does not repeat the
    /// request; only Init does.
    /// </summary>
    protected override void OnDisable()
    {
        if (pic) RemoteTextureManager.Instance?.CancelTask(pic);
    }

    static void Write(Text? text, string value)
    {
        if (text) text!.text = value;
    }

    /// <summary>
    /// The truth test also covers an object that has been destroyed, which a plain null check would
    /// let through.
    /// </summary>
    static void Show(GameObject? go, bool on)
    {
        if (go) go!.SetActive(on);
    }
}
