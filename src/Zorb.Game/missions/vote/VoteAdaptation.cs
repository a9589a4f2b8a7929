namespace Zorb.Game;

/// <summary>The voting background: covers the screen on shapes wider or taller than 16:9.</summary>
public sealed class VoteBackAdaptation : MonoBehaviour
{
    protected override void Awake()
    {
        var shape = RateAdaptation.Instance;
        if (shape is null || transform is not RectTransform rt) return;
        if (shape.Rate == 1) rt.sizeDelta = new Vector2(shape.GameWidth, shape.scaleXY.X * RateAdaptation.ReferenceHeight);
        else if (shape.Rate == -1) rt.sizeDelta = new Vector2(shape.scaleXY.Y * RateAdaptation.ReferenceWidth, shape.GameHeight);
    }
}

/// <summary>The normal picture frame of a voting slot: larger on screens taller than 16:9.</summary>
public sealed class VotePhotoAdaptation : MonoBehaviour
{
    public RectTransform? sideRt;
    public RectTransform? photoRt;

    protected override void Awake()
    {
        if (RateAdaptation.Instance is not { Rate: -1 }) return;
        if (sideRt != null) sideRt.sizeDelta = new Vector2(1433, 1188);
        if (photoRt != null) photoRt.sizeDelta = new Vector2(1425, 1180);
    }
}

/// <summary>The full-scene picture of a voting slot: inset a little on any shape but 16:9.</summary>
public sealed class VotePhotoFullAdaptation : MonoBehaviour
{
    public RectTransform? photoRt;

    protected override void Awake()
    {
        if (RateAdaptation.Instance is { Rate: not 0 } && photoRt != null) photoRt.sizeDelta = new Vector2(1912, 1072);
    }
}
