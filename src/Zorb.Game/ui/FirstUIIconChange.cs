/*
 * Callers record a wish per icon name with InitIconShow, then call Init, which splits the names
 * into visible and hidden lists and runs Layout only when the visible list has changed. Layout
 * walks the visible names in dictionary order with a running cursor: IconVy is the y of the icon
 * placed last and IconHeight its height, so each position depends on the one before. IconVy falls
 * below 0 as the column grows downwards.
 */
namespace Zorb.Game;

/// <summary>
/// The home screen's left column of entry icons: remembers which should show and packs the
/// visible ones top-down without holes, opening a second column when tall icons would run off
/// the bottom of a short screen.
/// </summary>
public sealed class FirstUIIconChange : MonoBehaviour
{
    /// <summary>
    /// An icon is tall only above this height: 137 is not tall, 138 is.
    /// </summary>
    public const float TallHeight = 137f;
    /// <summary>Room kept below the column for the bottom bar.</summary>
    const float BottomRoom = 246f;

    public static FirstUIIconChange? Instance { get; private set; }

    public List<RectTransform> leftIconList = new();

    public float leftMinLength = 66, leftMaxLength = 82;
    public float Min_Min = 8, Min_Max = 4, Max_Max, Max_Mid;
    public float Max_Max_Width = 30, Min_Max_Width = 20;

    public float IconVy, IconVx, IconHeight;
    public int count;

    OrderedDictionary<string, bool>? saveIconDic;
    public List<string> IconTypeNew = new(), hideIcon = new();
    public List<string>? IconTypeOld;

    /// <summary>
    /// The order here is the column order: setting an existing key keeps its place, while a name
    /// missing here would be appended at the end.
    /// </summary>
    static readonly (string name, bool show)[] Defaults =
    [
        ("BtnPass", false), ("BtnMail", true), ("BtnMission", true), ("BtnGift", false),
        ("BtnLimit", false), ("BtnNotice", false), ("BtnActTheme", false), ("BtnActMission", false),
    ];

    protected override void Awake()
    {
        Instance ??= this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    OrderedDictionary<string, bool> Icons
    {
        get
        {
            if (saveIconDic is null)
            {
                saveIconDic = new();
                foreach (var (name, show) in Defaults) saveIconDic.Add(name, show);
            }
            return saveIconDic;
        }
    }

    /// <summary>The recorded wishes in column order.</summary>
    public IEnumerable<KeyValuePair<string, bool>> Wishes => Icons;

    /// <summary>Records whether an icon should show; nothing moves until <see cref="Init"/>.</summary>
    public void InitIconShow(string name, bool isShow) => Icons[name] = isShow;

    /// <summary>Applies the recorded wishes, unless the visible set is the one already laid out.</summary>
    public void Init()
    {
        // Fresh lists, not cleared ones: IconTypeOld is the last laid-out list itself, so
        // refilling it would compare the list with itself and never lay out again.
        IconTypeNew = new();
        hideIcon = new();
        foreach (var (name, show) in Icons) (show ? IconTypeNew : hideIcon).Add(name);
        if (IconTypeOld is not null && IconTypeOld.SequenceEqual(IconTypeNew)) return;
        IconTypeOld = IconTypeNew;
        count = IconTypeNew.Count;
        foreach (var name in hideIcon) Icon(name)?.gameObject.SetActive(false);
        Layout();
    }

    RectTransform? Icon(string name)
    {
        foreach (var icon in leftIconList)
            if (icon != null && icon.gameObject.name == name) return icon;
        return null;
    }

    static bool Tall(RectTransform? icon) => icon != null && icon.sizeDelta.Y > TallHeight;

    void Layout()
    {
        float screenHeight = RateAdaptation.Instance?.GameHeight ?? RateAdaptation.ReferenceHeight;
        RectTransform? previous = null;
        for (int i = 0; i < IconTypeNew.Count; i++)
        {
            string name = IconTypeNew[i];
            var icon = Icon(name);
            // An icon missing from the list leaves no hole, since the cursor and the previous icon
            // stay as they were.
            if (icon is null) continue;
            float h = icon.sizeDelta.Y;
            Vector2? at = null;
            switch (name)
            {
                case "BtnPass":
                    IconVy = 0;
                    at = new(leftMinLength, 0);
                    break;
                case "BtnMail":
                    if (i == 0) IconVy = 0;
                    else IconVy -= IconHeight + Max_Mid;
                    at = new(leftMinLength, IconVy);
                    break;
                case "BtnMission" or "BtnNotice" or "BtnGift" or "BtnLimit":
                    // The drop is the last icon's height plus a gap. With the default gaps, after
                    // an icon 150 high at y 0 this gives -(150 + 4) = -154; after one 100 high,
                    // -(100 + 8) = -108.
                    IconVy -= IconHeight + (Tall(previous) ? Min_Max : Min_Min);
                    at = new(leftMaxLength, IconVy);
                    break;
                case "BtnActMission" or "BtnActTheme":
                    float gap = Tall(previous) ? Max_Max : Min_Max;
                    // The depth already used is |IconVy| + IconHeight. With y -500, heights 100
                    // and 150 and a gap of 4, the need is 4 + 500 + 100 + 150 + 246 = 1000: a
                    // screen 960 high sends the icon sideways, one 1000 high still stacks it.
                    if (gap + MathF.Abs(IconVy) + IconHeight + h + BottomRoom > screenHeight && previous is not null)
                    {
                        float px = previous.anchoredPosition.X, pw = previous.sizeDelta.X;
                        // The icon goes beside the last one, not below it; next to one that is not
                        // tall it is also raised by 20, from -500 to -480.
                        if (Tall(previous)) IconVx = px + pw + Max_Max_Width;
                        else { IconVx = px + pw + Min_Max_Width; IconVy += 20; }
                        at = new(IconVx, IconVy);
                    }
                    else
                    {
                        IconVy -= IconHeight + gap;
                        at = new(leftMinLength, IconVy);
                    }
                    break;
            }
            if (at is not { } p) continue;
            icon.anchoredPosition = p;
            icon.gameObject.SetActive(true);
            IconHeight = h;
            previous = icon;
        }
    }
}
