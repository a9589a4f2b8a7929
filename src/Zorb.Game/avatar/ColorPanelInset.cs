namespace Zorb.Game;

/// <summary>
/// While the hair colour panel shows over the bottom of the item list, the list ends above it, so
/// its last row can still be scrolled into view.
/// </summary>
public sealed class ColorPanelInset : MonoBehaviour
{
    public RectTransform? list;
    float raisedBy;

    protected override void OnEnable()
    {
        if (list == null || rectTransform is not { } own) return;
        raisedBy = own.rect.height;
        var o = list.offsetMin;
        list.offsetMin = new Vector2(o.X, o.Y + raisedBy);
    }

    protected override void OnDisable()
    {
        if (list == null || raisedBy == 0) return;
        var o = list.offsetMin;
        list.offsetMin = new Vector2(o.X, o.Y - raisedBy);
        raisedBy = 0;
    }
}
