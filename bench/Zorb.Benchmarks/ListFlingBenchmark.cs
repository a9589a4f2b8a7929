using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;

namespace Zorb.Benchmarks;

/// <summary>
/// One headless frame of a 10,000-item recycling list while a fling runs it from top to bottom and
/// back (400 units a frame, a fast fling), against a frame of the same list at rest. The pool must
/// never hold more than RowNum x ColumnNum cells, however far the fling goes.
/// </summary>
[MemoryDiagnoser]
public class ListFlingBenchmark
{
    const int Items = 10_000, Rows = 15;
    const float FlingSpeed = 12_000;

    HeadlessHost host = null!;
    ScrollRect scroll = null!;
    BenchList list = null!;
    float direction = 1;

    /// <summary>A list screen as the sample's: rows of a picture and a label under a masked scroll view.</summary>
    sealed class BenchList : UILoopPlus<int>
    {
        public RectTransform Cells = null!;
        public int Made;

        protected override RectTransform CreateCellFunc(int CellData, RectTransform ParentRt, RectTransform? LowCellRt)
        {
            var row = LowCellRt ?? MakeRow();
            row.SetParent(Cells);
            row.Find("Label")!.GetComponent<Text>()!.text = "Row " + CellData;
            return row;
        }

        RectTransform MakeRow()
        {
            Made++;
            var go = new GameObject("Row", typeof(RectTransform));
            go.AddComponent<Image>();
            go.AddComponent<LayoutElement>().preferredHeight = 64;
            GameObject.CreateChild("Icon", go.transform).AddComponent<Image>();
            var label = GameObject.CreateChild("Label", go.transform).AddComponent<Text>();
            label.fontSize = 30;
            return (RectTransform)go.transform;
        }

        protected override void CleanCellFunc(RectTransform ParentRt) { }
        protected override void AddCellFunc(List<int> CellList) { }
        protected internal override void Update() => BaseUpdate();
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(rethrow: false);
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var view = (RectTransform)GameObject.CreateChild("Rows", canvas.transform).transform;
        view.sizeDelta = new Vector2(340, 640);
        view.gameObject.AddComponent<Image>();
        view.gameObject.AddComponent<RectMask2D>();
        var content = (RectTransform)GameObject.CreateChild("Content", view).transform;
        (content.anchorMin, content.anchorMax, content.pivot, content.sizeDelta) = (new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero);
        Column(content.gameObject);
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var top = GameObject.CreateChild("Top", content).AddComponent<LayoutElement>();
        var cells = GameObject.CreateChild("Cells", content);
        Column(cells);
        var bottom = GameObject.CreateChild("Bottom", content).AddComponent<LayoutElement>();
        top.preferredHeight = bottom.preferredHeight = 0;

        scroll = view.gameObject.AddComponent<ScrollRect>();
        (scroll.content, scroll.horizontal, scroll.movementType) = (content, false, ScrollRect.MovementType.Unrestricted);
        list = view.gameObject.AddComponent<BenchList>();
        (list.RowNum, list.ContentRt, list.TopCube, list.BottomCube, list.Cells) = (Rows, content, top, bottom, (RectTransform)cells.transform);
        list.InitUILoop(Enumerable.Range(0, Items).ToList());
        host.Step(3);
    }

    static void Column(GameObject go)
    {
        var group = go.AddComponent<VerticalLayoutGroup>();
        (group.childControlWidth, group.childControlHeight, group.childForceExpandHeight) = (true, true, false);
    }

    [Benchmark]
    public void ScrollingFrame()
    {
        // Turns at the ends, so every frame recycles: down to the last item and back up to the first.
        if (direction > 0 && list.CellPointer + list.MaxCount >= Items) direction = -1;
        else if (direction < 0 && list.ContentRtAnchoredPos <= 0) direction = 1;
        scroll.velocity = new Vector2(0, direction * FlingSpeed);
        host.Step();
    }

    [Benchmark(Baseline = true)]
    public void StillFrame()
    {
        scroll.velocity = Vector2.Zero;
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        int alive = list.Cells.childCount;
        host.Dispose();
        if (list.Made > Rows || alive > Rows)
            throw new InvalidOperationException($"the list made {list.Made} cells ({alive} alive) for a pool of {Rows}");
    }
}
