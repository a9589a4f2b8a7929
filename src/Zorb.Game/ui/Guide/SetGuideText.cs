namespace Zorb.Game;

/// <summary>A guide space's label: the text of the variant's id; the manager reads <see cref="oldGuide"/> for the voice.</summary>
public sealed class SetGuideText : MonoBehaviour
{
    /// <summary>The text id for guide variant 0.</summary>
    public int oldGuide;
    /// <summary>The text id for the other variants.</summary>
    public int newGuideAndroid;
    /// <summary>Another platform's text id; not used here.</summary>
    public int newGuideIOS;

    protected override void Start()
    {
        var text = GetComponent<Text>();
        if (text != null) text.text = SetText.Resolve(TextId(PlayerData.Instance.ConductType));
    }

    public int TextId(int variant) => variant != 0 ? newGuideAndroid : oldGuide;
}
