namespace Zorb.Game;

/// <summary>Fits the home screen's left column to the screen's shape when the home screen is made and when the screen is resized.</summary>
public sealed class LeftBtnsAdaptation : MonoBehaviour
{
    /// <summary>The rim background and the centre rectangle, scaled and moved together.</summary>
    public RectTransform? rimBg;
    public RectTransform? centerRect;
    /// <summary>The second left panel, whose left padding depends on the shape.</summary>
    public VerticalLayoutGroup? left2Panel;
    public float long_Scale = 1, wide_Scale = 1, long_OffsetY, wide_OffsetX;
    public int Rate;

    protected override void Start()
    {
        RateAdaptation.Resized += Fit;
        Fit();
    }

    protected override void OnDestroy() => RateAdaptation.Resized -= Fit;

    void Fit()
    {
        (long_Scale, wide_Scale, long_OffsetY, wide_OffsetX) = (1, 1, 0, 0);
        var shape = RateAdaptation.Instance;
        int gameWidth = shape?.GameWidth ?? RateAdaptation.ReferenceWidth, gameHeight = shape?.GameHeight ?? RateAdaptation.ReferenceHeight;
        Rate = shape?.Rate ?? 0;
        if (Rate == -1)
        {
            wide_Scale = gameHeight / 1080f;
            wide_OffsetX = (gameHeight - 1080) * 0.527f;
        }
        else if (Rate == 1)
        {
            long_Scale = gameWidth / 1920f;
            long_OffsetY = (gameWidth - 1920) * 0.119f;
        }
        if (left2Panel != null) left2Panel.padding.left = Rate == 1 ? 85 : 65;
        var (scale, position) = Rate switch
        {
            1 => (new Vector3(long_Scale, long_Scale, 1), new Vector3(0, -long_OffsetY, 0)),
            -1 => (new Vector3(wide_Scale, wide_Scale, 1), new Vector3(-wide_OffsetX, 0, 0)),
            _ => (Vector3.One, Vector3.Zero),
        };
        foreach (var rt in new[] { rimBg, centerRect })
        {
            if (rt is null) continue;
            rt.localScale = scale;
            rt.localPosition = position;
        }
    }
}
