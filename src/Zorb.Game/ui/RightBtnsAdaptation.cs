using System.Collections;

namespace Zorb.Game;

/// <summary>
/// Spreads the home screen's right column over a taller screen: the layout runs once with
/// paddings and spacing grown by the extra height, then switches off so the buttons keep their places.
/// </summary>
public sealed class RightBtnsAdaptation : MonoBehaviour
{
    public VerticalLayoutGroup? layout;

    protected override void Start()
    {
        RateAdaptation.Resized += Fit;
        Fit();
    }

    protected override void OnDestroy() => RateAdaptation.Resized -= Fit;

    // Also after a resize: the column is laid out once more for the new height, then frozen again.
    void Fit()
    {
        if (layout is null) return;
        layout.enabled = true;
        var (top, bottom, spacing) = Paddings(RateAdaptation.Instance?.GameHeight ?? RateAdaptation.ReferenceHeight);
        layout.padding.top = top;
        layout.padding.bottom = bottom;
        layout.spacing = spacing;
        if (isActiveAndEnabled) StartCoroutine(FreezeAfterLayout());
    }

    /// <summary>Top and bottom padding and spacing of the column for a canvas height.</summary>
    public static (int top, int bottom, int spacing) Paddings(int gameHeight)
    {
        int e = gameHeight - 1080;
        return (e * 80 / 360 + 66, e * 80 / 360 + 56, e * 40 / 360 + 32);
    }

    IEnumerator FreezeAfterLayout()
    {
        yield return null;
        if (layout != null) layout.enabled = false;
    }
}
