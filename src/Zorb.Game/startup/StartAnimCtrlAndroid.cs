using System.Collections;

namespace Zorb.Game;

/// <summary>Holds the start animation back until the Android side has taken down its launch picture ("HidImage" answers true).</summary>
public sealed class StartAnimCtrlAndroid : MonoBehaviour
{
    public const string Method = "HidImage";

    public GameObject? startGo;
    IAndroidObject? jo;

    protected override void Start() => StartCoroutine(Wait());

    IEnumerator Wait()
    {
        yield return new WaitForSecondsRealtime(0.5f);
        jo ??= AndroidBridge.Current.CurrentActivity;
        while (!jo.CallBool(Method, ""))
            yield return new WaitForSecondsRealtime(0.1f);
        startGo?.SetActive(true);
    }
}
