namespace Zorb.Game;

/// <summary>A label of the mail screens that shows a fixed text id in the current language once it first becomes active.</summary>
public sealed class MailText : MonoBehaviour
{
    public int id;
    bool set;

    protected override void OnEnable()
    {
        if (set) return;
        set = true;
        if (GetComponent<Text>() is { } text) text.text = SetText.Resolve(id);
    }
}
