using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The native text-input dialog for long or multi-line texts: "openKeyboard" on the app's
/// activity with "{multi}-{limit}-{text}", answered by "ReceiveInputAction" on "KeyboardAndroid".
/// </summary>
public sealed class KeyboardPlugin : MonoBehaviour
{
    public const string GoName = "KeyboardAndroid";

    static KeyboardPlugin() => Engine.RegisterReset(() => Instance = null);

    public static KeyboardPlugin? Instance { get; private set; }

    public Action<string>? callback;
    IAndroidObject? jo;

    protected override void Awake()
    {
        if (Instance is null) Instance = this;
    }

    protected override void Start() => gameObject.name = GoName;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The dialog's argument; the text comes last and may hold '-'.</summary>
    public static string Argument(string txt, bool isMulti, int maxLength) =>
        string.Format(CultureInfo.InvariantCulture, "{0}-{1}-{2}", isMulti ? "True" : "False", maxLength, txt ?? "");

    public void OpenKeyboard(Action<string>? callback, string txt, bool isMulti, int maxLength)
    {
        this.callback = callback;
        jo ??= AndroidBridge.Current.CurrentActivity;
        jo.Call("openKeyboard", Argument(txt, isMulti, maxLength));
    }

    /// <summary>The edited text; the screen that asked keeps getting answers until another asks.</summary>
    public void ReceiveInputAction(string txt) => callback?.Invoke(txt ?? "");
}
