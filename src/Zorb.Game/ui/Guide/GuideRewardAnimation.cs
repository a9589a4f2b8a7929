using Zorb.Platform.Motion;
using System.Globalization;

namespace Zorb.Game;

/// <summary>The summary page of the first design's reward: the prize amounts, and a line with an icon inside it.</summary>
public sealed class GuideRewardAnimation : MonoBehaviour
{
    public Animator? ani;
    public Text? badage, lives, diamonds, coins;
    public Text? badstr, livstr, diastr, coistr;
    public Text? infoTxt;
    /// <summary>The icon that sits in the gap of the info text's last line.</summary>
    public RectTransform? iconRect;

    protected override void OnEnable() => ani?.Play();

    protected override void Start()
    {
        var prize = PrizeMeta.Get(1);
        Amount(badage, 11123, prize?.Medal ?? 0);
        Amount(lives, 11053, prize?.Power ?? 0);
        Amount(diamonds, 11051, prize?.Diamond ?? 0);
        Amount(coins, 11052, prize?.Coin ?? 0);
        Label(badstr, 20042);
        Label(livstr, 20045);
        Label(diastr, 20044);
        Label(coistr, 20043);
        if (infoTxt == null) return;
        infoTxt.text = TextContentMeta.GetText(20046);
        if (iconRect != null) iconRect.anchoredPosition = IconPlace(infoTxt);
        infoTxt.text = string.Format(CultureInfo.InvariantCulture, "{0}     {1}", TextContentMeta.GetText(20046), TextContentMeta.GetText(20047));
    }

    static void Amount(Text? text, int unitText, int amount)
    {
        if (text != null) text.text = TextContentMeta.GetText(unitText) + " +" + amount.ToString(CultureInfo.InvariantCulture);
    }

    static void Label(Text? text, int id)
    {
        if (text != null) text.text = TextContentMeta.GetText(id);
    }

    /// <summary>
    /// Where the icon goes after a text: x is the width of its last line (the advances of its
    /// characters at the text's size), y steps down 42 per line from 47.
    /// </summary>
    public static Vector2 IconPlace(Text text)
    {
        if (text.transform.parent is RectTransform parent) LayoutRebuilder.ForceRebuildLayoutImmediate(parent);
        var layout = text.cachedTextGenerator;
        int n = layout.lineCount;
        float x = 0;
        var font = text.fontAsset;
        string s = text.text;
        if (n > 0 && font != null)
            for (int i = layout.lines[n - 1].startCharIdx; i < s.Length; i++)
                if (font.GetCharacterInfo(s[i], out var info, text.fontSize, FontStyle.Normal)) x += info.advance;
        return new Vector2(x, 47 - 42 * n);
    }
}
