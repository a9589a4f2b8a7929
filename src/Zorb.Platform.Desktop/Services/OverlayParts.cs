using Zorb.Platform;
using Zorb.Platform.UI;

namespace Zorb.Platform.Desktop.Services;

/// <summary>The few node builders the desktop's own overlays (keyboard, gallery, payment sheet, video) share.</summary>
internal static class OverlayParts
{
    /// <summary>The shared sliced sprite when the content has it; a plain rectangle otherwise.</summary>
    public static void Rounded(Image image, string sprite, Color? color = null)
    {
        if (color is { } c) image.color = c;
        if (Resources.Load<Sprite>(sprite) is not { } s) return;
        image.sprite = s;
        image.type = Image.Type.Sliced;
    }

    public static RectTransform Stretch(GameObject go)
    {
        var rt = (RectTransform)go.transform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        return rt;
    }

    public static RectTransform Node(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var rt = (RectTransform)GameObject.CreateChild(name, parent).transform;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A plain text that takes no pointer.</summary>
    public static Text Label(string name, Transform parent, Vector2 position, Vector2 size, string text, int fontSize, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = Node(name, parent, position, size).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = alignment;
        t.supportRichText = false;
        t.color = color;
        t.raycastTarget = false;
        return t;
    }
}
