namespace Zorb.Game;

/// <summary>The tutorial's skip switch: the next login marks the whole tutorial done.</summary>
public sealed class GuideOver : MonoBehaviour
{
    /// <summary>The control that skips; bound when the object wakes.</summary>
    public Button? button;

    protected override void Awake() => button?.onClick.AddListener(OverGuide);

    public void OverGuide() => PlayerPrefs.SetString(PlayerData.SkipGuideKey, "1");
}
