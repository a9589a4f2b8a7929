namespace Zorb.Game;

/// <summary>Writes a text id's text of the current language into the text on its object when it starts.</summary>
public sealed class SetText : MonoBehaviour
{
    public int TextNumber;
    public Underline? underline;

    protected override void Start()
    {
        var text = GetComponent<Text>();
        if (text != null) text.text = Resolve(TextNumber);
        underline?.SetLine();
    }

    /// <summary>The text shown for an id: its text, the id itself when it has none, nothing for "None".</summary>
    public static string Resolve(int id)
    {
        var s = TextContentMeta.GetText(id);
        if (s.Length == 0) return id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return s == "None" ? "" : s;
    }
}
