/*
 * Stands in for the native text editor: DesktopActivity receives the app's method calls by name
 * and passes "openKeyboard" to Show, which parses the argument and builds the dialog. The buttons,
 * and Enter in a single-line field, end in one Close function that destroys the dialog and, unless
 * cancelled, sends the text back through AndroidBridge. Apart from constants no state is kept in
 * fields: an open dialog is found again by its root name, and its progress lives in locals
 * captured by the handlers.
 */
using System.Globalization;
using System.Numerics;
using Zorb.Platform;
using Zorb.Platform.Services;
using Zorb.Platform.UI;
using static Zorb.Platform.Desktop.Services.OverlayParts;

namespace Zorb.Platform.Desktop.Services;

/// <summary>
/// The desktop's native text-input dialog: a modal editor drawn with the engine's UI above every
/// screen, opened by the activity's "openKeyboard" with "{multi-line}-{limit}-{text}". Done sends
/// the edited text to "KeyboardAndroid" as "ReceiveInputAction"; Cancel closes it and sends nothing.
/// </summary>
public static class DesktopKeyboard
{
    /// <summary>
    /// Also the key by which Show finds an open dialog to replace, so the root object must carry
    /// exactly this name.
    /// </summary>
    public const string RootName = "NativeKeyboardDialog";
    public const string TargetObject = "KeyboardAndroid", TargetMethod = "ReceiveInputAction";

    static readonly Color Shade = new(0f, 0f, 0f, 0.55f);
    static readonly Color Card = new(1f, 0.98f, 0.95f, 1f);
    static readonly Color Field = new(0.95f, 0.92f, 0.87f, 1f);
    static readonly Color Ink = new(0.2f, 0.18f, 0.16f, 1f);
    static readonly Color Accent = new(0.91f, 0.45f, 0.29f, 1f);
    static readonly Color Quiet = new(0.85f, 0.82f, 0.78f, 1f);

    /// <summary>What the dialog was asked for: the multi-line flag, the character limit and the text.</summary>
    public readonly record struct Request(bool MultiLine, int MaxLength, string Text);

    /// <summary>
    /// Reads the argument: only the first two '-' separate, the rest is the text (which may hold '-').
    /// Null for a malformed argument.
    /// </summary>
    public static Request? Parse(string? argument)
    {
        // For "true-20-a-b" the separators are at 4 and 7, giving multi-line, a limit of 20 and
        // the text "a-b". An empty text is valid, as in "false-0-".
        if (argument is null) return null;
        int first = argument.IndexOf('-');
        int second = first < 0 ? -1 : argument.IndexOf('-', first + 1);
        if (second < 0) return null;
        if (!bool.TryParse(argument[..first], out bool multi)) return null;
        // NumberStyles.None accepts digits only, without sign or spaces. In "true--5-x" the second
        // separator directly follows the first, so the number is empty and the result is null.
        if (!int.TryParse(argument.AsSpan(first + 1, second - first - 1), NumberStyles.None, CultureInfo.InvariantCulture, out int max)) return null;
        return new Request(multi, max, argument[(second + 1)..]);
    }

    /// <summary>Opens the editor; a second call replaces an open one.</summary>
    public static GameObject? Show(string argument)
    {
        if (Parse(argument) is not { } request)
        {
            Debug.LogWarning("keyboard: the dialog argument is not \"{multi}-{limit}-{text}\"; nothing opened");
            return null;
        }
        // This runs after parsing, so a malformed argument leaves an open dialog in place. The
        // replaced dialog is destroyed without sending its text.
        if (GameObject.Find(RootName) is { } open) EngineObject.Destroy(open);

        var root = new GameObject(RootName, typeof(RectTransform));
        EngineObject.DontDestroyOnLoad(root);
        root.AddComponent<Canvas>().sortingOrder = 32000;
        var shade = Stretch(GameObject.CreateChild("Shade", root.transform));
        shade.gameObject.AddComponent<Image>().color = Shade;

        // The rest of the layout follows from this height. A multi-line card is 680 high with its
        // buttons centred at -280; a single-line card is 390 high with them at -135.
        float fieldHeight = request.MultiLine ? 380 : 90;
        var card = Node("Card", root.transform, Vector2.Zero, new Vector2(1100, fieldHeight + 300));
        Rounded(card.gameObject.AddComponent<Image>(), "Sprites/ui/card", Card);
        Label("Title", card, new Vector2(0, fieldHeight / 2 + 95), new Vector2(1000, 60), "Edit text", 38, Ink, TextAnchor.MiddleCenter);

        var fieldRect = Node("Field", card, new Vector2(0, 20), new Vector2(1000, fieldHeight));
        Rounded(fieldRect.gameObject.AddComponent<Image>(), "Sprites/ui/card", Field);
        var text = Label("Text", fieldRect, Vector2.Zero, new Vector2(960, fieldHeight - 24), "", 30, Ink,
            request.MultiLine ? TextAnchor.UpperLeft : TextAnchor.MiddleLeft);
        var input = fieldRect.gameObject.AddComponent<InputField>();
        input.textComponent = text;
        input.characterLimit = Math.Max(0, request.MaxLength);
        input.lineType = request.MultiLine ? InputField.LineType.MultiLineNewline : InputField.LineType.SingleLine;
        // A starting text over the limit is cut, so "abcdefg" with a limit of 5 opens as "abcde".
        // A limit of 0 leaves the text whole and the counter blank.
        input.text = request.MaxLength > 0 && request.Text.Length > request.MaxLength ? request.Text[..request.MaxLength] : request.Text;

        var count = Label("Count", card, new Vector2(400, -fieldHeight / 2 - 20), new Vector2(200, 40), "", 24, Ink, TextAnchor.MiddleRight);
        void Count(string s) => count.text = request.MaxLength > 0
            ? string.Format(CultureInfo.InvariantCulture, "{0}/{1}", s.Length, request.MaxLength)
            : "";
        // Called by hand for the starting text, since the listener is attached only afterwards.
        Count(input.text);
        input.onValueChanged.AddListener(Count);

        // Shared by Cancel, Done and Enter, so whichever comes first decides and at most one
        // message is sent. Each Show call has its own flag.
        bool answered = false;
        void Close(bool send)
        {
            if (answered) return;
            answered = true;
            // The text is taken before the field is destroyed along with the root, and the message
            // goes out only after the destroy call.
            string result = input.text;
            EngineObject.Destroy(root);
            if (send) AndroidBridge.SendMessage(TargetObject, TargetMethod, result);
        }
        Button("Cancel", card, new Vector2(-160, -fieldHeight / 2 - 90), "Cancel", Quiet, Ink, () => Close(false));
        Button("Done", card, new Vector2(160, -fieldHeight / 2 - 90), "Done", Accent, Color.white, () => Close(true));
        // Enter works like Done in a single-line field; a multi-line one gets no such handler
        // because there Enter has to insert a line break.
        if (!request.MultiLine) input.onSubmit.AddListener(_ => Close(true));
        input.ActivateInputField();
        return root;
    }

    /// <summary>
    /// Shares its name with the UI component: as a type argument, Button below still means the
    /// component, while a plain call means this method.
    /// </summary>
    static void Button(string name, Transform parent, Vector2 position, string caption, Color fill, Color ink, Action onClick)
    {
        var rt = Node(name, parent, position, new Vector2(260, 84));
        Rounded(rt.gameObject.AddComponent<Image>(), "Sprites/ui/button", fill);
        rt.gameObject.AddComponent<Button>().onClick.AddListener(onClick);
        Label("Label", rt, Vector2.Zero, new Vector2(260, 84), caption, 30, ink, TextAnchor.MiddleCenter);
    }
}

/// <summary>The desktop's current activity: the app's own Android methods, answered on the desktop.</summary>
public sealed class DesktopActivity : IAndroidObject
{
    public string ClassName => "CurrentActivity";

    public void Call(string method, string argument)
    {
        // A null argument becomes an empty string, which Parse rejects, so the result is a warning
        // and no dialog.
        if (method == "openKeyboard") DesktopKeyboard.Show(argument ?? "");
        else Debug.Log($"android activity.{method}: no desktop form");
    }

    public void Call(string method, byte[] argument) => Debug.Log($"android activity.{method}: no desktop form");

    /// <summary>"HidImage" (hide the launch picture) answers true: the desktop has none to hide.</summary>
    public bool CallBool(string method, string argument)
    {
        // Other names are forwarded to Call and answer false whatever happened there, so
        // "openKeyboard" sent this way opens the dialog and still returns false.
        if (method == "HidImage") return true;
        Call(method, argument);
        return false;
    }
}
