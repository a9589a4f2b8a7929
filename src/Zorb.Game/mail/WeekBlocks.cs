/*
 * Fills the blocks of a contest mail from the reply's accounts and the contest period. The top
 * three and the leaderboard hand each account, with its zero-based position, to a WeekItemPrefab,
 * which draws that player. The reward block stands apart and needs only the picture set, the mail
 * type and the rank. WeeklyMailBlocks decides row pairing, tiers and star texts, so those rules
 * change there. Photos and reward pictures arrive later through RemoteTextureManager callbacks,
 * and disabling a component cancels its requests.
 */
namespace Zorb.Game;

/// <summary>One player of a contest block: photo, frame, name, level, score and the place's badge or number.</summary>
public sealed class WeekItemPrefab : MonoBehaviour
{
    public RawImage? headImage;
    public Image? frameImg;
    public Text? nameText, rtText, starText, ltText;
    public GameObject? one, two, three;

    /// <summary>
    /// The index counts from 0: 0 to 2 light one of the three badges, while from 3 on the number
    /// shows instead, so index 3 reads "4".
    /// </summary>
    public void Init(AccountBean userbean, int index, WeeklyMeta? weekly)
    {
        if (nameText != null) nameText.text = userbean.name ?? "";
        one?.SetActive(index == 0);
        two?.SetActive(index == 1);
        three?.SetActive(index == 2);
        if (ltText != null)
        {
            ltText.gameObject.SetActive(index >= 3);
            ltText.text = (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (rtText != null) rtText.text = "Lv." + LevelPrizeMeta.GetLv(userbean.exp).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The period sets the scale: 1234 points give "61.70" in period 5 but "12.34" in period 6
        // or with no period.
        if (starText != null) starText.text = WeeklyMailBlocks.Stars(userbean.value, weekly);
        if (frameImg != null)
        {
            // A frame id of 0 or less, an unknown id or a picture that fails to load all end in a
            // hidden frame.
            var frame = userbean.frameId > 0 ? PortraitFrameMeta.Get(userbean.frameId) : null;
            var tex = frame is null ? null : GlobalTools.LoadImg("PassPic/" + frame.FramePic, ".png");
            frameImg.gameObject.SetActive(tex is not null);
            if (tex is not null) frameImg.sprite = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f));
        }
        // A photo name from the server passes only as letters, digits, '_' and '-'; a picture named "none" keeps the template's photo.
        if (headImage != null && SystemMailBlocks.PictureName(userbean.head) is { } head)
        {
            // The callback keeps this local, so it writes to the image the request was made for.
            var pic = headImage;
            RemoteTextureManager.Instance?.AddPhotoPicTask(head, pic, tex =>
            {
                // The image may be gone when the picture arrives, and a placeholder must not
                // replace the template's photo.
                if (pic == null || tex is null || tex.name == RemoteTextureManager.PlaceholderName) return;
                pic.texture = tex;
                pic.color = new(1, 1, 1, 1);
            });
        }
    }

    protected override void OnDisable()
    {
        // Only Init asks for the photo, so after a cancel it takes another Init to load it.
        if (headImage != null) RemoteTextureManager.Instance?.CancelTask(headImage);
    }
}

/// <summary>The contest's top three: places 1 to 3, each shown only when the reply has that many accounts.</summary>
public sealed class WeekQiansan : MonoBehaviour
{
    public GameObject? ItemPrefab1, ItemPrefab2, ItemPrefab3;

    public void Init(MailWeeklyBack bean, WeeklyMeta? weekly)
    {
        var accounts = bean.accounts ?? [];
        gameObject.SetActive(accounts.Count > 0);
        GameObject?[] places = [ItemPrefab1, ItemPrefab2, ItemPrefab3];
        for (int i = 0; i < places.Length; i++)
        {
            if (places[i] is not { } place) continue;
            // With two accounts, places 1 and 2 show and the third is switched off.
            place.SetActive(i < accounts.Count);
            if (i < accounts.Count) place.GetComponent<WeekItemPrefab>()?.Init(accounts[i], i, weekly);
        }
    }
}

/// <summary>The contest's leaderboard: every account of the reply, two a row, a separator after each full row.</summary>
public sealed class WeekLeaderboard : MonoBehaviour
{
    public GameObject? itemPrefab, line;

    public void Init(MailWeeklyBack bean, WeeklyMeta? weekly)
    {
        var accounts = bean.accounts ?? [];
        if (itemPrefab == null) return;
        // Five accounts give (0, 1, line), (2, 3, line) and (4, -1, no line).
        foreach (var (first, second, sep) in WeeklyMailBlocks.Rows(accounts.Count))
        {
            var row = Instantiate(itemPrefab, transform);
            row.SetActive(true);
            // Passing true also finds inactive slots; their order in the row decides which account
            // goes where.
            var slots = row.GetComponentsInChildren<WeekItemPrefab>(true);
            if (slots.Length > 0) slots[0].Init(accounts[first], first, weekly);
            if (slots.Length > 1)
            {
                slots[1].gameObject.SetActive(second >= 0);
                if (second >= 0) slots[1].Init(accounts[second], second, weekly);
            }
            if (sep && line != null) Instantiate(line, transform).SetActive(true);
        }
    }
}

/// <summary>The period's reward pictures "week{set}_1" to "_3"; the reward mail shows only the player's tier.</summary>
public sealed class WeekJiangli : MonoBehaviour
{
    public RawImage? one, two, three;
    /// <summary>
    /// Matched to the pictures by position; it may be shorter or hold nulls.
    /// </summary>
    public List<GameObject?> loadingGo = new();

    public void WeekJiangliInit(string str, int type, int paihang, MailOfWeekly? weekmail)
    {
        // In a reward mail rank 15 shows only the second picture, as the tiers split after 3 and
        // after 20.
        var (a, b, c) = WeeklyMailBlocks.Tiers(type, paihang);
        Load(one, 0, a, str);
        Load(two, 1, b, str);
        Load(three, 2, c, str);
    }

    void Load(RawImage? pic, int i, bool shown, string set)
    {
        var loading = i < loadingGo.Count ? loadingGo[i] : null;
        if (pic == null) return;
        pic.gameObject.SetActive(shown);
        loading?.SetActive(shown);
        // A set that is not a number names no pictures.
        if (!shown || set.Length == 0) return;
        pic.texture = null;
        // Transparent until the callback restores the alpha, so the image without a texture is not
        // seen while loading.
        pic.color = new(1, 1, 1, 0);
        RemoteTextureManager.Instance?.AddSystemPicTask("week" + set + "_" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), pic, tex =>
        {
            if (pic == null) return;
            loading?.SetActive(false);
            pic.texture = tex;
            pic.color = new(1, 1, 1, 1);
        });
    }

    protected override void OnDisable()
    {
        if (RemoteTextureManager.Instance is not { } loader) return;
        // Which pictures were requested is not remembered, so hidden ones are cancelled too.
        foreach (var pic in new[] { one, two, three }) if (pic != null) loader.CancelTask(pic);
    }
}
