using System.Globalization;

namespace Zorb.Game;

/// <summary>One need row of the design room: its done mark, its caption with the count so far, and the look of met and unmet.</summary>
public sealed class NeedCtrl : MonoBehaviour
{
    /// <summary>The teal of a met need's caption band and of an unmet caption's words.</summary>
    public static readonly Color Teal = new(2 / 255f, 190 / 255f, 196 / 255f, 1f);

    public Image? imgState;
    public Image? imgInfo;
    public Text? txtInfo;
    public Sprite? sprFinish, sprUnfinish;
    public Sprite? sprInfo;
    public string needInfo = "";
    public int needCount;

    public void Init(string needInfo, int needCount)
    {
        this.needInfo = needInfo;
        this.needCount = needCount;
        Refresh(0);
    }

    /// <summary>Shows the state for <paramref name="count"/> and answers whether the need is met.</summary>
    public bool Refresh(int count)
    {
        bool met = count >= needCount;
        if (imgState != null) imgState.sprite = met ? sprFinish : sprUnfinish;
        if (imgInfo != null)
        {
            // The band keeps its rounded sprite when met, tinted: a bare rectangle would stick out of the row's pill.
            imgInfo.sprite = sprInfo;
            imgInfo.color = met ? Teal : Color.white;
        }
        if (txtInfo != null)
        {
            txtInfo.text = Caption(needInfo, count, needCount);
            txtInfo.color = met ? Color.white : Teal;
        }
        if (met) GuideWhenMet();
        return met;
    }

    /// <summary>A need's caption: the counts follow while more than one is asked and the count has not run past it.</summary>
    public static string Caption(string needInfo, int count, int needCount) =>
        needCount > 1 && count <= needCount
            ? string.Format(CultureInfo.InvariantCulture, "{0} ({1}/{2})", needInfo, count, needCount)
            : needInfo;

    /// <summary>The third room's tutorial points at the first single need the player meets.</summary>
    void GuideWhenMet()
    {
        var p = PlayerData.Instance;
        if (FirstUIMgr.Digit(p.guideDate1, 2) != '2' || FirstUIMgr.Digit(p.thirdGuide, 3) != '0' || needCount != 1
            || FirstUIMgr.Digit(p.guideDate1, 11) != '0') return;
        if (p.ConductType == 0)
        {
            transform.parent?.parent?.gameObject.SetActive(true);
            RoomGuide.InitSpace(16);
        }
        else if (p.ConductType == 1) RoomGuide.InitSpace(21);
        ShopViewScene.SetThirdGuide(3, '2');
        RoomGuide.SendPoint(28);
    }

    /// <summary>Takes over another row's look, caption and count (the needs popup mirrors the room's rows).</summary>
    public void CopyNeed(NeedCtrl need)
    {
        sprFinish = need.sprFinish;
        sprUnfinish = need.sprUnfinish;
        sprInfo = need.sprInfo;
        needInfo = need.needInfo;
        needCount = need.needCount;
        if (imgState != null && need.imgState != null)
        {
            imgState.sprite = need.imgState.sprite;
            imgState.color = need.imgState.color;
        }
        if (imgInfo != null && need.imgInfo != null)
        {
            imgInfo.sprite = need.imgInfo.sprite;
            imgInfo.color = need.imgInfo.color;
        }
        if (txtInfo != null && need.txtInfo != null)
        {
            txtInfo.text = need.txtInfo.text;
            txtInfo.color = need.txtInfo.color;
        }
    }
}
