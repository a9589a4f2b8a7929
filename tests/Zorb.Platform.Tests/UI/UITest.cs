/*
 * Shared set-up for the UI tests: a test opens Host, makes a Canvas, then hangs nodes under it by
 * name, which lets it address them by a path such as "Canvas/B". Button builds on Node, and
 * Stretch reshapes a node that already exists.
 */
using System.Numerics;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;

namespace Zorb.Platform.Tests.UI;

/// <summary>Builds small UI trees on a headless host that reads the repository's content (for its fonts).</summary>
internal static class UITest
{
    public static HeadlessHost Host(int width = 1920, int height = 1080) =>
        new(contentDir: Templates.RepoContent.Path, screenWidth: width, screenHeight: height);

    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>A child node placed by its centre relative to the parent's centre.</summary>
    public static RectTransform Node(string name, Transform parent, Vector2 position, Vector2 size)
    {
        // The cast relies on CreateChild giving a child of this parent a RectTransform.
        var rt = (RectTransform)GameObject.CreateChild(name, parent).transform;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    public static Button Button(string name, Transform parent, Vector2 position, Vector2 size, Action? onClick = null)
    {
        var rt = Node(name, parent, position, size);
        // The Image gives the button an area that a click can hit.
        rt.gameObject.AddComponent<Image>();
        var b = rt.gameObject.AddComponent<Button>();
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>
    /// With anchors on the parent's opposite corners, sizeDelta is added to the parent's size, so
    /// zero makes both rectangles equal.
    /// </summary>
    public static RectTransform Stretch(RectTransform rt)
    {
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        return rt;
    }
}
