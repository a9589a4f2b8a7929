using System.Numerics;
using Zorb.Platform;
using Zorb.Platform.UI;
using static Zorb.Platform.Desktop.Services.OverlayParts;

namespace Zorb.Platform.Desktop.Sdk;

/// <summary>What the player chose in the stand-in's payment sheet.</summary>
public enum PaymentChoice { Pay, Cancel, Decline }

/// <summary>
/// The stand-in's payment sheet, drawn with the engine's UI above every screen: the product and
/// its price with Pay, Cancel and Decline (a card the store refuses).
/// </summary>
public static class PaymentDialog
{
    public const string RootName = "SdkPaymentDialog";

    static readonly Color Shade = new(0f, 0f, 0f, 0.55f);
    static readonly Color Card = new(1f, 0.98f, 0.95f, 1f);
    static readonly Color Ink = new(0.2f, 0.18f, 0.16f, 1f);
    static readonly Color Accent = new(0.91f, 0.45f, 0.29f, 1f);
    static readonly Color Quiet = new(0.85f, 0.82f, 0.78f, 1f);

    /// <summary>Shows the sheet; <paramref name="answer"/> runs once, after the sheet is gone.</summary>
    public static GameObject Show(string product, string price, Action<PaymentChoice> answer)
    {
        var root = new GameObject(RootName, typeof(RectTransform));
        EngineObject.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 32000;

        var shade = Stretch(GameObject.CreateChild("Shade", root.transform));
        shade.gameObject.AddComponent<Image>().color = Shade;

        var card = Node("Card", root.transform, Vector2.Zero, new Vector2(760, 420));
        Rounded(card.gameObject.AddComponent<Image>(), "Sprites/ui/card", Card);
        Label("Title", card, new Vector2(0, 140), new Vector2(680, 70), "Confirm purchase", 40);
        Label("Product", card, new Vector2(0, 60), new Vector2(680, 60), product, 26);
        Label("Price", card, new Vector2(0, -10), new Vector2(680, 60), price, 36);

        bool answered = false;
        void Choose(PaymentChoice choice)
        {
            if (answered) return;
            answered = true;
            EngineObject.Destroy(root);
            answer(choice);
        }
        Button("Decline", card, new Vector2(-240, -130), "Decline", Quiet, Ink, () => Choose(PaymentChoice.Decline));
        Button("Cancel", card, new Vector2(0, -130), "Cancel", Quiet, Ink, () => Choose(PaymentChoice.Cancel));
        Button("Pay", card, new Vector2(240, -130), "Pay", Accent, Color.white, () => Choose(PaymentChoice.Pay));
        return root;
    }

    static void Label(string name, Transform parent, Vector2 position, Vector2 size, string text, int fontSize, Color? color = null) =>
        Services.OverlayParts.Label(name, parent, position, size, text, fontSize, color ?? Ink);

    static void Button(string name, Transform parent, Vector2 position, string caption, Color fill, Color ink, Action onClick)
    {
        var rt = Node(name, parent, position, new Vector2(200, 80));
        Rounded(rt.gameObject.AddComponent<Image>(), "Sprites/ui/button", fill);
        rt.gameObject.AddComponent<Button>().onClick.AddListener(onClick);
        Label("Label", rt, Vector2.Zero, new Vector2(200, 80), caption, 30, ink);
    }
}
