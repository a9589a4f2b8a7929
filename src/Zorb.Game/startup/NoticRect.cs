using System.Globalization;

namespace Zorb.Game;

/// <summary>One row of the notice board: its title, time, selected look and unread dot.</summary>
public sealed class NoticRect : MonoBehaviour
{
    static readonly Color Selected = Color32(2, 190, 196), Unselected = Color32(69, 128, 200);

    public Text? title;
    public Text? timeText;
    public Image? backGround;
    public GameObject? arrow;
    public GameObject? backImg;
    public GameObject? redPoint;
    /// <summary>[0] the unselected background, [1] the selected one.</summary>
    public List<Sprite> backImgList = new();
    public FontStyle regularFont = FontStyle.Normal;
    public FontStyle boldFont = FontStyle.Bold;
    public PostBean? saveBean;
    public Button? button;

    public bool redPointOn => redPoint != null && redPoint.activeSelf;

    static Color Color32(byte r, byte g, byte b) => new(r / 255f, g / 255f, b / 255f, 1f);

    protected override void Awake() => button?.onClick.AddListener(ButtonFunc);

    public void Init(PostBean pb, bool contain)
    {
        saveBean = pb;
        if (title != null) title.text = pb.title ?? "";
        redPoint?.SetActive(contain);
        updateTime();
    }

    public void updateTime()
    {
        if (saveBean is null || timeText == null) return;
        timeText.text = TimeText(saveBean.start, DeviceClock.Now, NetWork.SystemTime);
    }

    /// <summary>
    /// A notice's time in the device's local time: "H:mm" when it falls on today's local date (the
    /// whole date: the same day of another month is not today), else <paramref name="farPattern"/>.
    /// </summary>
    public static string TimeText(long start, DateTime localNow, DateTime serverUtcNow, string farPattern = "MMM dd")
    {
        var offset = localNow - serverUtcNow;
        var local = DateTime.UnixEpoch.AddMilliseconds(start) + offset;
        return local.Date == localNow.Date
            ? local.ToString("H:mm", CultureInfo.InvariantCulture)
            : local.ToString(farPattern, CultureInfo.InvariantCulture);
    }

    public void ButtonFunc()
    {
        MusicTool.Instance?.PlaySound();
        if (saveBean is null) return;
        var board = GetComponentInParent<NoticeMgr>() ?? NoticeMgr.Instance;
        board?.ChangeButton(this, saveBean);
    }

    public void ChangeImg(int index)
    {
        if (backGround != null && index >= 0 && index < backImgList.Count) backGround.sprite = backImgList[index];
        bool on = index == 1;
        arrow?.SetActive(on);
        backImg?.SetActive(on);
        if (on) redPoint?.SetActive(false);
        var colour = on ? Selected : Unselected;
        if (title != null)
        {
            title.color = colour;
            title.fontStyle = on ? boldFont : regularFont;
        }
        if (timeText != null) timeText.color = colour;
    }
}
