namespace Zorb.Game;

/// <summary>One page of the level wall: three bands and six level cells, which sit on the page itself and follow the middle band's centre.</summary>
public sealed class GameLevelCell : MonoBehaviour
{
    public LayoutElement? cellSize;
    public WorksCell?[] worksCells = new WorksCell?[6];
    public RectTransform? rtTop, rtMid, rtBottom;
    /// <summary>Design sizes of the top and bottom pictures; their bands keep that aspect at full width.</summary>
    public Vector2 topSize = new(1920, 200), bottomSize = new(1920, 160);

    public int Num { get; private set; }

    public void Init(GameLevelData data, RectTransform? loading, GameObject? cover)
    {
        Size();
        Num = data.num;
        for (int k = 0; k < 6 && k < worksCells.Length; k++)
            worksCells[k]?.Init(data.beans[k], 6 * data.num + k + 1, loading, cover);
    }

    void Size()
    {
        var shape = RateAdaptation.Instance;
        float w = shape?.GameWidth ?? RateAdaptation.ReferenceWidth, h = shape?.GameHeight ?? RateAdaptation.ReferenceHeight;
        if (cellSize != null) { cellSize.preferredWidth = w; cellSize.preferredHeight = h; }
        float top = topSize.X > 0 ? w / topSize.X * topSize.Y : 0;
        float bottom = bottomSize.X > 0 ? w / bottomSize.X * bottomSize.Y : 0;
        if (rtTop != null) rtTop.sizeDelta = new(rtTop.sizeDelta.X, top);
        if (rtBottom != null) rtBottom.sizeDelta = new(rtBottom.sizeDelta.X, bottom);
        if (rtMid != null)
        {
            float before = MidCentre(rtMid);
            rtMid.sizeDelta = new(rtMid.sizeDelta.X, h - top - bottom);
            rtMid.anchoredPosition = new(rtMid.anchoredPosition.X, h * 0.5f - top);
            float shift = MidCentre(rtMid) - before;
            foreach (var cell in worksCells)
                if (cell?.transform is RectTransform rt) rt.anchoredPosition += new Vector2(0, shift);
        }
    }

    static float MidCentre(RectTransform band) => band.anchoredPosition.Y + band.sizeDelta.Y * (0.5f - band.pivot.Y);
}
