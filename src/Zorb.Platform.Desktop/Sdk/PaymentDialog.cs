using System.Numerics;
using Zorb.Platform;
using Zorb.Platform.UI;
using static Zorb.Platform.Desktop.Services.OverlayParts;

namespace Zorb.Platform.Desktop.Sdk;

/// <summary>What the player chose in the stand-in's payment sheet.</summary>
public enum PaymentChoice { Pay, Cancel, Decline }

/// <summary>
/// The stand-in's payment sheet, drawn with the engine's UI above every screen: the product's name
/// and its price with Pay, Cancel and Decline (a card the store refuses).
/// </summary>
public static class PaymentDialog
{
    public const string RootName = "SdkPaymentDialog";

    /// <summary>Shows the sheet; <paramref name="answer"/> runs once, after the sheet is gone.</summary>
    public static GameObject Show(string product, string price, Action<PaymentChoice> answer)
    {
        var (root, card, choose) = SdkSheet.Open(RootName, answer);
        SdkSheet.Label("Title", card, new Vector2(0, 140), new Vector2(680, 70), "Confirm purchase", 40);
        SdkSheet.Label("Product", card, new Vector2(0, 60), new Vector2(680, 60), product, 30);
        SdkSheet.Label("Price", card, new Vector2(0, -10), new Vector2(680, 60), price, 36);
        SdkSheet.Button("Decline", card, new Vector2(-240, -130), "Decline", false, () => choose(PaymentChoice.Decline));
        SdkSheet.Button("Cancel", card, new Vector2(0, -130), "Cancel", false, () => choose(PaymentChoice.Cancel));
        SdkSheet.Button("Pay", card, new Vector2(240, -130), "Pay", true, () => choose(PaymentChoice.Pay));
        return root;
    }
}

/// <summary>
/// The stand-in's account sheet: switching starts a new, empty local account and the one played now
/// can no longer be signed in on this computer, so the player confirms it first.
/// </summary>
public static class AccountDialog
{
    public const string RootName = "SdkAccountDialog";

    /// <summary>Shows the sheet; <paramref name="answer"/> runs once with true for a new account, after the sheet is gone.</summary>
    public static GameObject Show(Action<bool> answer)
    {
        var (root, card, choose) = SdkSheet.Open(RootName, answer);
        SdkSheet.Label("Title", card, new Vector2(0, 140), new Vector2(680, 70), "Switch account", 40);
        SdkSheet.Label("Info", card, new Vector2(0, 30), new Vector2(680, 150),
            "Start a new, empty account? The account you play now can no longer be signed in on this computer.", 28);
        SdkSheet.Button("Cancel", card, new Vector2(-130, -130), "Cancel", false, () => choose(false));
        SdkSheet.Button("NewAccount", card, new Vector2(130, -130), "New account", true, () => choose(true), width: 240);
        return root;
    }
}

/// <summary>The parts of the stand-in's sheets: a shade over everything, a card, labels and buttons.</summary>
static class SdkSheet
{
    static readonly Color Shade = new(0f, 0f, 0f, 0.55f);
    static readonly Color Card = new(1f, 0.98f, 0.95f, 1f);
    static readonly Color Ink = new(0.2f, 0.18f, 0.16f, 1f);
    static readonly Color Accent = new(0.91f, 0.45f, 0.29f, 1f);
    static readonly Color Quiet = new(0.85f, 0.82f, 0.78f, 1f);

    /// <summary>The sheet's root and card, and the one-time answer that takes the sheet down first.</summary>
    public static (GameObject root, RectTransform card, Action<T> choose) Open<T>(string rootName, Action<T> answer)
    {
        var root = new GameObject(rootName, typeof(RectTransform));
        EngineObject.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 32000;

        var shade = Stretch(GameObject.CreateChild("Shade", root.transform));
        shade.gameObject.AddComponent<Image>().color = Shade;

        var card = Node("Card", root.transform, Vector2.Zero, new Vector2(760, 420));
        Rounded(card.gameObject.AddComponent<Image>(), "Sprites/ui/card", Card);

        bool answered = false;
        void Choose(T choice)
        {
            if (answered) return;
            answered = true;
            EngineObject.Destroy(root);
            answer(choice);
        }
        return (root, card, Choose);
    }

    public static void Label(string name, Transform parent, Vector2 position, Vector2 size, string text, int fontSize, Color? color = null) =>
        Services.OverlayParts.Label(name, parent, position, size, text, fontSize, color ?? Ink);

    public static void Button(string name, Transform parent, Vector2 position, string caption, bool primary, Action onClick, float width = 200)
    {
        var rt = Node(name, parent, position, new Vector2(width, 80));
        Rounded(rt.gameObject.AddComponent<Image>(), "Sprites/ui/button", primary ? Accent : Quiet);
        rt.gameObject.AddComponent<Button>().onClick.AddListener(onClick);
        Label("Label", rt, Vector2.Zero, new Vector2(width, 80), caption, 30, primary ? Color.white : Ink);
    }
}
