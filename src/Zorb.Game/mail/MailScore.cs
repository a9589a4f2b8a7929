namespace Zorb.Game;

/// <summary>The score mail view of a design in a single room: the room picture beside the score column.</summary>
public sealed class MailScore : ScoreMailEntry
{
    public List<Image> listImglist = new();
    public RectTransform? topImg, worksRt, scoreRt;

    protected override List<Image> LikeIcons => listImglist;

    public void OpenPanlMailScore() => Open<MailScore>();

    protected override void OpenView() => OpenPanlMailScore();

    /// <summary>The gap between the prize block and the rating under it.</summary>
    const float RatingGap = 24;

    /// <summary>The rating follows the prize block shown, whose height differs by setup.</summary>
    protected override void Arrange(GameObject? shown)
    {
        if (StartCont?.GetComponent<RectTransform>() is not { } rating || shown?.GetComponent<RectTransform>() is not { } block
            || block.parent is not RectTransform column) return;
        rating.anchoredPosition = rating.anchoredPosition with { Y = column.anchoredPosition.Y - block.sizeDelta.Y - RatingGap };
    }

    protected override void Adapt(RateAdaptation shape)
    {
        float w = shape.GameWidth;
        var bar = new Vector2(w, w * 43f / 480f);
        if (topImg != null) topImg.sizeDelta = bar;
        if (bottomImg != null) bottomImg.sizeDelta = bar;
        // The scrolled area starts under the bar, which grows with the width, so nothing hides behind it.
        if (content?.parent is RectTransform scroll)
        {
            scroll.anchoredPosition = scroll.anchoredPosition with { Y = -bar.Y / 2 };
            scroll.sizeDelta = scroll.sizeDelta with { Y = -bar.Y };
        }
        if (shape.Rate == -1 && worksRt != null)
        {
            worksRt.sizeDelta = new Vector2(1276, 1063);
            worksRt.anchoredPosition = worksRt.anchoredPosition with { X = 20 };
        }
        else if (shape.Rate == 1)
        {
            float f = (w - 1920f) * 17f / 42f;
            if (worksRt != null) worksRt.anchoredPosition = worksRt.anchoredPosition with { X = f };
            if (scoreRt != null) scoreRt.anchoredPosition = scoreRt.anchoredPosition with { X = -f };
            if (animRt != null) animRt.anchoredPosition = animRt.anchoredPosition with { X = -f };
        }
    }
}
