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

    public void Dispose()
    {
        Engine.EarlyUpdate -= OnEarly;
        Engine.PostUpdate -= OnPost;
        Engine.PreRender -= OnPreRender;
    }
}
