using System.Numerics;
using Zorb.Platform;
using Zorb.Platform.Motion;
using Zorb.Platform.UI;

namespace Zorb.Benchmarks;

/// <summary>
/// The screens the UI benchmarks (and the window frame timer) run, built through the public engine
/// model as a game screen would build them. Call after a host exists; each returns what a frame drives.
/// </summary>
public static class UiScreens
{
    public static Canvas NewCanvas()
    {
        var root = new GameObject("Canvas", typeof(RectTransform));
        return root.AddComponent<Canvas>();
    }

    /// <summary>A canvas at the design size, 1920x1080, for a screen's own template to be placed in.</summary>
    public static Transform DesignCanvas()
    {
        var canvas = NewCanvas();
        ((RectTransform)canvas.transform).sizeDelta = new Vector2(1920, 1080);
        return canvas.transform;
    }

    /// <summary>About 500 nodes: ten laid-out columns of sixteen cards with a text and an icon, twenty icons tweening.</summary>
    public static List<Text> CardColumns(Canvas canvas)
    {
        var labels = new List<Text>();
        int nodes = 1;
        for (int c = 0; c < 10; c++)
        {
            var column = GameObject.CreateChild("Column" + c, canvas.transform);
            var crt = (RectTransform)column.transform;
            crt.anchorMin = crt.anchorMax = new Vector2(0, 1);
            crt.pivot = new Vector2(0, 1);
            crt.anchoredPosition = new Vector2(20 + c * 190, -20);
            crt.sizeDelta = new Vector2(180, 0);
            var group = column.AddComponent<VerticalLayoutGroup>();
            group.spacing = 6;
            group.childControlHeight = true;
            group.childControlWidth = true;
            group.childForceExpandHeight = false;
            column.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
            nodes++;
            for (int r = 0; r < 16; r++)
            {
                var card = GameObject.CreateChild("Card" + r, column.transform);
                card.AddComponent<Image>().color = new Color(1, 1, 1, 1);
                card.AddComponent<LayoutElement>().preferredHeight = 56;
                var label = GameObject.CreateChild("Label", card.transform);
                var lrt = (RectTransform)label.transform;
                lrt.anchorMin = Vector2.Zero;
                lrt.anchorMax = Vector2.One;
                lrt.sizeDelta = new Vector2(-60, -8);
                var text = label.AddComponent<Text>();
                text.text = $"Card {c}-{r} with a name";
                text.fontSize = 22;
                labels.Add(text);
                var icon = GameObject.CreateChild("Icon", card.transform);
                icon.AddComponent<Image>().color = new Color(0.9f, 0.4f, 0.3f, 1);
                ((RectTransform)icon.transform).sizeDelta = new Vector2(40, 40);
                if (nodes % 24 == 0)
                    ((RectTransform)icon.transform).DOAnchorPosX(60f, 1.5f).SetLoops(-1, LoopType.Yoyo);
                nodes += 3;
            }
        }
        return labels;
    }

    /// <summary>
    /// A full-height scroll list of <paramref name="rows"/> rows of 96 units, each a picture, a name, a
    /// detail line and a button, laid out by a column group with a fitter, in a masked viewport.
    /// </summary>
    public static ScrollRect RowList(Canvas canvas, int rows)
    {
        var view = (RectTransform)GameObject.CreateChild("List", canvas.transform).transform;
        view.anchorMin = new Vector2(0.25f, 0);
        view.anchorMax = new Vector2(0.75f, 1);
        view.sizeDelta = Vector2.Zero;
        view.gameObject.AddComponent<Image>().color = new Color(0.2f, 0.2f, 0.25f, 1);
        var viewport = (RectTransform)GameObject.CreateChild("Viewport", view).transform;
        viewport.anchorMin = Vector2.Zero;
        viewport.anchorMax = Vector2.One;
        viewport.sizeDelta = Vector2.Zero;
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = (RectTransform)GameObject.CreateChild("Content", viewport).transform;
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.Zero;
        var group = content.gameObject.AddComponent<VerticalLayoutGroup>();
        group.spacing = 4;
        group.childControlWidth = true;
        group.childControlHeight = true;
        group.childForceExpandHeight = false;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;

        var picture = Sprite.Create(new Texture2D(64, 64) { name = "avatar" });
        for (int i = 0; i < rows; i++)
        {
            var row = GameObject.CreateChild("Row" + i, content);
            row.AddComponent<Image>().color = new Color(1, 1, 1, 0.08f);
            row.AddComponent<LayoutElement>().preferredHeight = 96;
            var rt = row.transform;
            Place(GameObject.CreateChild("Picture", rt), new(0, 0.5f), new(0, 0.5f), new(56, 48), new(80, 80))
                .gameObject.AddComponent<Image>().sprite = picture;
            var name = Place(GameObject.CreateChild("Name", rt), new(0, 0.5f), new(1, 1), new(110, -10), new(-260, -12), pivot: new(0, 0.5f))
                .gameObject.AddComponent<Text>();
            name.text = "Player " + i;
            name.fontSize = 28;
            var detail = Place(GameObject.CreateChild("Detail", rt), new(0, 0), new(1, 0.5f), new(110, 10), new(-260, -12), pivot: new(0, 0.5f))
                .gameObject.AddComponent<Text>();
            detail.text = $"Level {i % 60 + 1} · {i * 37 % 1000} likes";
            detail.fontSize = 20;
            var button = Place(GameObject.CreateChild("Follow", rt), new(1, 0.5f), new(1, 0.5f), new(-80, 0), new(120, 56));
            button.gameObject.AddComponent<Image>().color = new Color(0.3f, 0.6f, 1f, 1);
            button.gameObject.AddComponent<Button>();
        }
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        return scroll;
    }

    static RectTransform Place(GameObject go, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rt = (RectTransform)go.transform;
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        if (pivot is { } p) rt.pivot = p;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>Moves a list at full speed, a screen height a frame, turning at each end.</summary>
    public sealed class Fling(ScrollRect scroll)
    {
        float direction = -1;

        public void Push()
        {
            float at = scroll.verticalNormalizedPosition;
            if (at <= 0.001f) direction = 1;
            else if (at >= 0.999f) direction = -1;
            scroll.velocity = new Vector2(0, -direction * 30000);
        }
    }

    /// <summary>
    /// A dashboard of about <paramref name="nodes"/> nodes: panels in a grid, each a frame, a title and
    /// a row of buttons with labels, some panels masked, as a busy screen with popups would be.
    /// </summary>
    public static void Dashboard(Canvas canvas, int nodes)
    {
        int made = 1, panel = 0;
        while (made < nodes)
        {
            var p = Place(GameObject.CreateChild("Panel" + panel, canvas.transform), new(0, 1), new(0, 1),
                new(20 + panel % 16 * 118, -20 - panel / 16 % 9 * 118), new(110, 110), pivot: new(0, 1));
            p.gameObject.AddComponent<Image>().color = new Color(0.15f, 0.15f, 0.2f, 1);
            if (panel % 3 == 0) p.gameObject.AddComponent<RectMask2D>();
            var title = Place(GameObject.CreateChild("Title", p), new(0, 1), new(1, 1), new(0, -10), new(-10, 20)).gameObject.AddComponent<Text>();
            title.text = "Panel " + panel;
            title.fontSize = 16;
            made += 2;
            for (int b = 0; b < 4 && made < nodes; b++)
            {
                var button = Place(GameObject.CreateChild("Button" + b, p), new(0, 0), new(0, 0), new(14 + b * 27, 20), new(24, 24));
                button.gameObject.AddComponent<Image>();
                button.gameObject.AddComponent<Button>();
                var label = Place(GameObject.CreateChild("Label", button), Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).gameObject.AddComponent<Text>();
                label.text = "+" + b;
                label.fontSize = 12;
                made += 2;
            }
            panel++;
        }
    }

    /// <summary>Twenty pointer moves across the screen in one frame, as a moving mouse queues them.</summary>
    public static void QueueMoves(int frame, Vector2 screen)
    {
        for (int i = 0; i < 20; i++)
        {
            float t = ((frame * 20 + i) % 400) / 400f;
            Input.QueuePointerMove(new Vector2(screen.X * (0.05f + 0.9f * t), screen.Y * (0.9f - 0.8f * t)));
        }
    }
}
