using System.Globalization;

namespace Zorb.Game;

/// <summary>A section title of the limited furniture: the condition and the claimed count, green when all are claimed.</summary>
public sealed class LimitedTitle : MonoBehaviour
{
    static readonly Color Done = new(0, 1, 0, 1);

    public Text? unlockCountText, title;
    public int totleCount, unlockCount;

    Color? normal;

    public int UnlockCount
    {
        set
        {
            unlockCount = value;
            if (unlockCountText == null) return;
            normal ??= unlockCountText.color;
            unlockCountText.text = string.Format(CultureInfo.InvariantCulture, "({0}/{1})", unlockCount, totleCount);
            unlockCountText.color = unlockCount == totleCount ? Done : normal.Value;
        }
    }

    public void InitTitleName(string text)
    {
        if (title != null) title.text = text;
    }
}
