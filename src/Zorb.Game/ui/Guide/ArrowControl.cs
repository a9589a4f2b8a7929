namespace Zorb.Game;

/// <summary>Up and down arrows of a scrolled list, each shown while there is more that way.</summary>
public sealed class ArrowControl : MonoBehaviour
{
    public GameObject? upArrow, downArrow;
    public RectTransform? content;

    public const float Top = 0.5f, Bottom = 4120f;

    protected override void Update()
    {
        if (content == null) return;
        float y = content.anchoredPosition.Y;
        upArrow?.SetActive(y >= Top);
        downArrow?.SetActive(y <= Bottom);
    }
}
