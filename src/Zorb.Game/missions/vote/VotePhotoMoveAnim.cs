using Zorb.Platform.Motion;

namespace Zorb.Game;

/// <summary>Slides one photo slot of the voting screen out to the left or in from the right, on real time.</summary>
public sealed class VotePhotoMoveAnim : MonoBehaviour
{
    public RectTransform? panelRt;

    static float Width => RateAdaptation.Instance?.GameWidth ?? RateAdaptation.ReferenceWidth;

    /// <summary>A nudge right, then out past the left edge.</summary>
    public void HideAnim()
    {
        if (panelRt == null) return;
        panelRt.DOKill();
        panelRt.anchoredPosition = panelRt.anchoredPosition with { X = 0 };
        Tween.Sequence().SetUpdate(true).SetTarget(panelRt)
            .Append(panelRt.DOAnchorPosX(24, 0.14f))
            .Append(panelRt.DOAnchorPosX(-Width, 0.4f));
    }

    /// <summary>From the right edge after a beat, overshooting a little to the left before it settles.</summary>
    public void ShowAnim()
    {
        if (panelRt == null) return;
        panelRt.DOKill();
        panelRt.anchoredPosition = panelRt.anchoredPosition with { X = Width };
        Tween.Sequence().SetUpdate(true).SetTarget(panelRt)
            .AppendInterval(0.14f)
            .Append(panelRt.DOAnchorPosX(-24, 0.44f))
            .Append(panelRt.DOAnchorPosX(0, 0.2f));
    }
}
