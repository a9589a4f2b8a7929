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
        int works = PlayerData.Instance.works;
        for (int k = 0; k < 6 && k < worksCells.Length; k++)
        {
            if (worksCells[k] is not { } cell) continue;
            int level = 6 * data.num + k + 1;
            cell.Init(data.beans[k], level, loading, cover);
            if (data.beans[k] is null && level <= works) Unlisted(cell);
        }
    }

    /// <summary>
    /// A level the player has played whose work the list did not bring (the next level's page is built
    /// even then): an empty frame, neither locked nor answering with the lock hint.
    /// </summary>
    static void Unlisted(WorksCell cell)
    {
        if (cell.rawPhoto != null)
        {
            cell.rawPhoto.texture = null;
            cell.rawPhoto.color = new(1, 1, 1, 0);
        }
        if ((cell.button ?? cell.GetComponent<Button>()) is { } button) button.enabled = false;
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
