namespace Zorb.Game;

/// <summary>Fits the comment pages to the screen's shape: wider than 16:9 a 1532-unit panel with a 20-unit left padding, else 1438 and none.</summary>
public sealed class CommentAdaptation : MonoBehaviour
{
    public RectTransform? panelRect;
    public HorizontalOrVerticalLayoutGroup? contentVertical;
    public int Rate;

    protected override void Awake() => Fit();

    public void Fit()
    {
        Rate = RateAdaptation.Instance?.Rate ?? 0;
        if (panelRect != null) panelRect.sizeDelta = new Vector2(Rate == 1 ? 1532 : 1438, 0);
        if (contentVertical != null)
        {
            var pad = contentVertical.padding;
            contentVertical.padding = new RectOffset(Rate == 1 ? 20 : 0, pad.right, pad.top, pad.bottom);
        }
    }
}
