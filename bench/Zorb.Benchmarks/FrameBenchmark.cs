using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.Motion;
using Zorb.Platform.UI;

namespace Zorb.Benchmarks;

/// <summary>
/// One headless frame of a busy screen: about 500 UI nodes in ten laid-out columns of cards with
/// text, 20 running tweens, and one column re-laid out every frame because a label changed.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    HeadlessHost host = null!;
    readonly List<Text> labels = new();
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(rethrow: false);
        var root = new GameObject("Canvas", typeof(RectTransform));
        root.AddComponent<Canvas>();
        int nodes = 1;
        for (int c = 0; c < 10; c++)
        {
            var column = GameObject.CreateChild("Column" + c, root.transform);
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
        host.Step(3);
    }

    [Benchmark]
    public void Frame()
    {
        // A changed label dirties its column, so each frame pays for one layout pass and one text layout.
        var label = labels[frame++ % labels.Count];
        label.text = (frame & 1) == 0 ? "Card with a longer name than before" : "Card";
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
