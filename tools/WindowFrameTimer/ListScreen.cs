using System.Numerics;
using Zorb.Platform;
using Zorb.Platform.UI;

namespace Zorb.Tools.WindowFrameTimer;

/// <summary>
/// A scrolling list as the game's screens build one: a masked viewport under a scroll view, a
/// vertical layout of rows, each row a picture, a name, a line of detail and a button with a label.
/// Every row has a picture of its own, as a list of players' photos does.
/// </summary>
public sealed class ListScreen
{
    public const float RowHeight = 110;
    readonly ScrollRect scroll;
    readonly RectTransform content;
    readonly float viewportHeight;

    public GameObject Root { get; }
    public int Rows { get; }

    public ListScreen(string name, int rows, Func<int, string> rowName)
    {
        Rows = rows;
        Root = new GameObject(name, typeof(RectTransform));
        Root.AddComponent<Canvas>();
        var viewport = Node("Viewport", Root.transform, new Vector2(0, 0), new Vector2(1, 1), Vector2.Zero, new Vector2(-200, -120));
        viewport.gameObject.AddComponent<Image>().color = new Color(0.96f, 0.94f, 0.9f);
        viewport.gameObject.AddComponent<RectMask2D>();
        viewportHeight = 1080 - 120;
        content = Node("Content", viewport, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, rows * RowHeight));
        content.pivot = new Vector2(0.5f, 1);
        var layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.childControlWidth = true;
        layout.childControlHeight = false;
        layout.childForceExpandHeight = false;
        scroll = viewport.gameObject.AddComponent<ScrollRect>();
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.horizontal = false;
        scroll.inertia = false;
        scroll.movementType = ScrollRect.MovementType.Unrestricted;
        for (int i = 0; i < rows; i++) AddRow(i, rowName(i));
    }

    void AddRow(int i, string name)
    {
        var row = GameObject.CreateChild("Row" + i, content);
        var rrt = (RectTransform)row.transform;
        rrt.sizeDelta = new Vector2(0, RowHeight - 6);
        row.AddComponent<Image>().color = Color.white;
        var pic = Node("Picture", rrt, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(88, 88));
        pic.gameObject.AddComponent<RawImage>().texture = Picture(i);
        var title = Node("Name", rrt, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(-60, 18), new Vector2(-480, 40));
        var t = title.gameObject.AddComponent<Text>();
        t.text = name;
        t.fontSize = 30;
        t.color = new Color(0.22f, 0.2f, 0.19f);
        var line = Node("Detail", rrt, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(-60, -22), new Vector2(-480, 32));
        var d = line.gameObject.AddComponent<Text>();
        d.text = $"level {i % 60 + 1} · {i * 37 % 1000} likes";
        d.fontSize = 22;
        d.color = new Color(0.5f, 0.47f, 0.44f);
        var button = Node("Follow", rrt, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-120, 0), new Vector2(180, 64));
        button.gameObject.AddComponent<Image>().color = new Color(0.91f, 0.51f, 0.35f);
        button.gameObject.AddComponent<Button>();
        var label = Node("Label", button, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var l = label.gameObject.AddComponent<Text>();
        l.text = "Follow";
        l.fontSize = 26;
        l.alignment = TextAnchor.MiddleCenter;
    }

    /// <summary>A small picture of its own for each row: a colour and a stripe.</summary>
    static Texture2D Picture(int i)
    {
        const int n = 48;
        var rgba = new byte[n * n * 4];
        byte r = (byte)(80 + i * 53 % 170), g = (byte)(80 + i * 97 % 170), b = (byte)(80 + i * 29 % 170);
        for (int p = 0; p < n * n; p++)
        {
            bool stripe = (p % n + p / n + i) % 16 < 4;
            rgba[p * 4] = stripe ? (byte)255 : r;
            rgba[p * 4 + 1] = stripe ? (byte)255 : g;
            rgba[p * 4 + 2] = stripe ? (byte)255 : b;
            rgba[p * 4 + 3] = 255;
        }
        return new Texture2D(n, n, rgba) { name = "row-picture-" + i, isReadable = false };
    }

    static RectTransform Node(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size)
    {
        var rt = (RectTransform)GameObject.CreateChild(name, parent).transform;
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>Fraction of the list scrolled past, 0 at the top; wraps so a fling never stops at the end.</summary>
    public float Offset
    {
        set
        {
            float range = MathF.Max(0, Rows * RowHeight - viewportHeight);
            float y = range <= 0 ? 0 : (value % 1 + 1) % 1 * range;
            content.anchoredPosition = new Vector2(0, y);
        }
    }

    /// <summary>Units a fling moves the list per frame: a screen's height every two frames.</summary>
    public const float FlingStep = 480;

    /// <summary>Frames to scroll from the top to the bottom at <paramref name="step"/> units a frame.</summary>
    public int FramesEndToEnd(float step) => (int)MathF.Ceiling(MathF.Max(0, Rows * RowHeight - viewportHeight) / step);

    public float Range => MathF.Max(0, Rows * RowHeight - viewportHeight);
}
