namespace Zorb.Game;

/// <summary>Shows its own object (a placeholder) only while the watched text is empty.</summary>
public sealed class PlaceholderCtrl : MonoBehaviour
{
    public Text? txtMain;
    public RectTransform? rtSelf;

    protected override void Update()
    {
        if (rtSelf is null || txtMain is null) return;
        var scale = string.IsNullOrEmpty(txtMain.text) ? Vector3.One : Vector3.Zero;
        if (rtSelf.localScale != scale) rtSelf.localScale = scale;
    }
}
