using System.Collections;

namespace Zorb.Game;

/// <summary>
/// The catalogue's two section tabs: they swap between their two forms as the shop section's header
/// scrolls past a threshold. In the first tutorial room the tabs are frozen and only the first of the
/// catalogue's bottom elements stays.
/// </summary>
public sealed class ScrollSwitchLabel : MonoBehaviour
{
    public const float WideAspect = 16f / 9f;

    public RectTransform? targetRt, scrollRt, label0Rt;
    public GameObject?[] showLabel = new GameObject?[2];
    public GameObject?[] hideLabel = new GameObject?[2];
    public float shopH;
    public float interval = 100;
    public GameObject?[] bottomObj = [];
    bool isGuide;
    bool adjusted;

    public bool IsGuide
    {
        set
        {
            isGuide = value;
            if (isActiveAndEnabled) StartCoroutine(GuideFunc(value));
            else ShowBottom(value);
        }
    }

    protected override void Awake() => AdjustInterval();

    /// <summary>Screens narrower than 2:1 raise the threshold by their height, less the shop header's.</summary>
    public void AdjustInterval()
    {
        if (adjusted) return;
        adjusted = true;
        interval = Threshold(interval, shopH, Screen.width, Screen.height);
    }

    public static float Threshold(float interval, float shopH, int width, int height)
    {
        float aspect = height > 0 ? width / (float)height : WideAspect;
        return aspect < 2 ? interval + (aspect - 1.7777778f) * -10 * 30 - shopH : interval;
    }

    protected override void LateUpdate()
    {
        if (isGuide || targetRt == null || scrollRt == null) return;
        float d = targetRt.position.Y - scrollRt.position.Y;
        bool far = interval < d && label0Rt != null && label0Rt.childCount > 0;
        if (far)
        {
            if (Active(showLabel, 1) || Active(hideLabel, 0)) Set(show0: true);
        }
        else if (Active(showLabel, 0) || Active(hideLabel, 1)) Set(show0: false);
    }

    /// <summary>Far: the first form of label 0 and the second of label 1; near: the other two.</summary>
    void Set(bool show0)
    {
        Show(showLabel, 0, show0);
        Show(hideLabel, 1, show0);
        Show(hideLabel, 0, !show0);
        Show(showLabel, 1, !show0);
    }

    static bool Active(GameObject?[] set, int i) => i < set.Length && set[i] != null && set[i]!.activeSelf;

    static void Show(GameObject?[] set, int i, bool on)
    {
        if (i < set.Length && set[i] != null && set[i]!.activeSelf != on) set[i]!.SetActive(on);
    }

    IEnumerator GuideFunc(bool value)
    {
        yield return new WaitForEndOfFrame();
        ShowBottom(value);
    }

    void ShowBottom(bool guide)
    {
        foreach (var go in bottomObj) go?.SetActive(!guide);
        if (bottomObj.Length > 0) bottomObj[0]?.SetActive(true);
    }
}
