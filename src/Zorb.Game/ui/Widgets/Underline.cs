namespace Zorb.Game;

/// <summary>Draws one line under each visual line of a text, as wide as that line's characters.</summary>
public sealed class Underline : MonoBehaviour
{
    /// <summary>The text to underline.</summary>
    public Text? way;
    /// <summary>The line template, copied once per visual line.</summary>
    public RectTransform? lineObj;
    public List<RectTransform> lines = new();

    /// <summary>
    /// Text layout is in canvas units here, so the line places need no reference scale (the factor
    /// that turns screen measures into canvas units is 1).
    /// </summary>
    public const float ReferenceScale = 1f;

    protected override void Start() => SetLine();

    public void SetLine()
    {
        foreach (var l in lines)
            if (l) Destroy(l.gameObject);
        lines.Clear();
        if (way is null || lineObj is null || string.IsNullOrEmpty(way.text)) return;
        var layout = way.cachedTextGenerator;
        var glyphs = layout.characters;
        for (int i = 0; i < layout.lineCount; i++)
        {
            int first = layout.lines[i].startCharIdx;
            int end = i + 1 < layout.lineCount ? layout.lines[i + 1].startCharIdx : glyphs.Count;
            if (first >= glyphs.Count) break;
            float width = 0;
            for (int c = first; c < end; c++) width += glyphs[c].advance;
            var line = Instantiate(lineObj, way.transform);
            line.gameObject.SetActive(true);
            lines.Add(line);
            line.localPosition = new Vector3(0, ReferenceScale * glyphs[first].cursorPos.Y - way.fontSize, 0);
            line.anchoredPosition = new Vector2(0, line.anchoredPosition.Y);
            line.sizeDelta = new Vector2(width, line.sizeDelta.Y);
        }
    }
}
