using System.Diagnostics;
using Zorb.Platform;

namespace Zorb.Tools.WindowFrameTimer;

/// <summary>
/// Where a frame's time goes, marked through the engine's own frame events: the drain of finished
/// work (pictures handed back) and the start, the behaviours' updates and coroutines (cells made and
/// refilled), late update with layout, the end of the frame, the renderer's submission (uploads
/// included) and the swap. Subscribed after the engine's own handlers, so each mark follows them.
/// </summary>
sealed class FrameStages : IDisposable
{
    public static readonly string[] Names = ["drain", "update", "layout", "end", "draw", "swap"];

    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly long[] marks = new long[Names.Length + 1];
    public readonly List<double[]> Frames = new();

    public FrameStages()
    {
        Engine.EarlyUpdate += OnEarly;
        Engine.PostUpdate += OnPost;
        Engine.PreRender += OnPreRender;
    }

    void OnEarly() => marks[1] = clock.ElapsedTicks;
    void OnPost() => marks[2] = clock.ElapsedTicks;
    void OnPreRender() => marks[3] = clock.ElapsedTicks;

    public void Begin() => marks[0] = clock.ElapsedTicks;
    /// <summary>The step is over (end of frame run).</summary>
    public void Stepped() => marks[4] = clock.ElapsedTicks;
    public void Drawn() => marks[5] = clock.ElapsedTicks;

    public void Swapped()
    {
        marks[6] = clock.ElapsedTicks;
        var ms = new double[Names.Length];
        for (int i = 0; i < ms.Length; i++) ms[i] = (marks[i + 1] - marks[i]) * 1000.0 / Stopwatch.Frequency;
        Frames.Add(ms);
    }

    public static string Describe(double[] ms) =>
        string.Join(", ", Names.Select((n, i) => $"{n} {ms[i]:F1}"));

    /// <summary>The window pixels the draw list fills (overdraw counted; what draws clear is left out), and the largest items by their cover.</summary>
    public static string Cover(float viewScale)
    {
        var items = new List<Zorb.Platform.UI.UIDrawItem>();
        Zorb.Platform.UI.UIDrawList.Collect(items);
        var areas = new List<(double px, string name)>();
        foreach (var it in items)
        {
            if (!it.visible || it.graphic is not { } g || it.color.a * it.groupAlpha <= 0.001f) continue;
            var r = g.rectTransform.rect;
            var m = it.localToWorld;
            double sx = Math.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), sy = Math.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
            double w = r.width * sx * viewScale, h = r.height * sy * viewScale;
            if (it.hasClip)
            {
                w = Math.Min(w, it.clipRect.width * viewScale);
                h = Math.Min(h, it.clipRect.height * viewScale);
            }
            areas.Add((Math.Max(0, w) * Math.Max(0, h), g.GetType().Name + " " + g.name));
        }
        double total = areas.Sum(a => a.px);
        return $"{total / 1e6:F2} M pixels drawn ({total / (1920.0 * 1080):F2} screens); largest: " +
               string.Join(", ", areas.OrderByDescending(a => a.px).Take(10).Select(a => $"{a.name} {a.px / 1e3:F0}k"));
    }

    public void Dispose()
    {
        Engine.EarlyUpdate -= OnEarly;
        Engine.PostUpdate -= OnPost;
        Engine.PreRender -= OnPreRender;
    }
}
