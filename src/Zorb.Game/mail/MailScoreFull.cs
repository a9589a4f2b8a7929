namespace Zorb.Game;

/// <summary>
/// The score mail view of a full-scene design: the wide room picture above the score blocks, a frame of
/// the star block sized by the prize setup, and the tutorial step of the third work's mail of mission 19995.
/// </summary>
public sealed class MailScoreFull : ScoreMailEntry
{
    public const int TutorialMission = 19995, TutorialVariant = 1, TutorialWorks = 3, GuideFlag = 34, NewGuideFlag = 2;
    public static readonly Vector2 ThreeStarFrame = new(624, 252), FourStarFrame = new(624, 292);

    public List<Image> likeImglist = new();
    public RectTransform? starsRect;
    public ScrollRect? scrollView;

    protected override List<Image> LikeIcons => likeImglist;

    public void OpenPanlMailScoreFull() => Open<MailScoreFull>();

    protected override void OpenView() => OpenPanlMailScoreFull();

    protected override void Adapt(RateAdaptation shape)
    {
        float w = shape.GameWidth;
        if (shape.Rate == 1 && animRt != null) animRt.anchoredPosition = animRt.anchoredPosition with { X = (w - 1920f) * -0.5f };
        if (bottomImg != null) bottomImg.sizeDelta = new Vector2(w, w * 43f / 480f);
    }

    protected override void Special(bool special)
    {
        if (scrollView != null) scrollView.movementType = special ? ScrollRect.MovementType.Clamped : ScrollRect.MovementType.Elastic;
    }

    protected override void SetupFrame(ScoreMailRules.Setup setup)
    {
        if (starsRect == null) return;
        if (setup == ScoreMailRules.Setup.Three) starsRect.sizeDelta = ThreeStarFrame;
        else if (setup == ScoreMailRules.Setup.Four) starsRect.sizeDelta = FourStarFrame;
    }

    /// <summary>Whether opening this mail takes the player's tutorial step, tested in its order.</summary>
    public static bool TakesTutorialStep(PlayerData p, MailBean mail) =>
        p.ConductType == TutorialVariant && p.works == TutorialWorks
        && !(p.guideDate1.Length > GuideFlag && p.guideDate1[GuideFlag] == '2')
        && p.newGuide.Length > NewGuideFlag && p.newGuide[NewGuideFlag] == '0'
        && int.TryParse(mail.text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int m)
        && m == TutorialMission;

    protected override void BeforeShow()
    {
        var p = PlayerData.Instance;
        if (userbean is null || !TakesTutorialStep(p, userbean)) return;
        var flags = p.newGuide.ToCharArray();
        flags[NewGuideFlag] = '2';
        p.newGuide = new string(flags);
        p.SetGuideDigits(1, GuideFlag, "2");
        GlobalTools.DebugLog("mail: the score mail's tutorial step is done", 0);
    }
}
