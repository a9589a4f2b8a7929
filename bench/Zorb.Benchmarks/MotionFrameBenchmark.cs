/*
 * Each benchmark has its own setup, bound by Target, so the host it steps holds only that kind of
 * motion. The three benchmark bodies are the same single Step; what differs is the scene built
 * beforehand. All the motion loops, so there is still work to do however many frames are measured.
 */
using BenchmarkDotNet.Attributes;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.Motion;
using Zorb.Platform.UI;

namespace Zorb.Benchmarks;

/// <summary>
/// The cost of one headless frame of a busy screen's motion: a thousand tweens, a hundred
/// animators playing four-curve clips, or ten effects of a hundred particles each.
/// </summary>
[MemoryDiagnoser]
public class MotionFrameBenchmark
{
    HeadlessHost host = null!;

    [GlobalSetup(Target = nameof(Tweens))]
    public void SetupTweens()
    {
        host = new HeadlessHost(rethrow: false);
        for (int i = 0; i < 1000; i++)
        {
            var rt = (RectTransform)new GameObject("T" + i, typeof(RectTransform)).transform;
            // Durations run from 1.0 to 1.6 seconds as i % 7 goes from 0 to 6, so the tweens don't
            // all turn in the same frame. The -1 loops without end.
            rt.DOAnchorPosX(500f, 1f + i % 7 * 0.1f).SetLoops(-1, LoopType.Yoyo);
        }
        host.Step();
    }

    [GlobalSetup(Target = nameof(Animators))]
    public void SetupAnimators()
    {
        host = new HeadlessHost(rethrow: false);
        var clip = new AnimationClip("Pulse", loop: true);
        // The empty path drives the animator's own object and "Icon" the child of that name made
        // below, so the two names must match.
        clip.SetCurve("", "localScale.x", new AnimationCurve(new(0f, 1f), new(0.5f, 1.2f), new(1f, 1f)));
        clip.SetCurve("", "localScale.y", new AnimationCurve(new(0f, 1f), new(0.5f, 1.2f), new(1f, 1f)));
        clip.SetCurve("Icon", "alpha", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        clip.SetCurve("Icon", "localEulerAngles.z", AnimationCurve.Linear(0f, 0f, 1f, 360f));
        for (int i = 0; i < 100; i++)
        {
            var go = new GameObject("A" + i, typeof(RectTransform));
            var icon = new GameObject("Icon", typeof(RectTransform));
            icon.transform.SetParent(go.transform);
            icon.AddComponent<CanvasGroup>();
            var animator = go.AddComponent<Animator>();
            animator.clips.Add(clip.Clone());
            animator.Play("Pulse");
        }
        host.Step();
    }

    [GlobalSetup(Target = nameof(Particles))]
    public void SetupParticles()
    {
        host = new HeadlessHost(rethrow: false);
        for (int i = 0; i < 10; i++)
        {
            var go = new GameObject("P" + i, typeof(RectTransform));
            // Kept inactive until its settings are in place, so the effect first becomes active
            // with them. 100 particles a second living 1 second level off at 100, which is also
            // the cap.
            go.SetActive(false);
            var ps = go.AddComponent<ParticleSystem>();
            ps.loop = true;
            ps.burstCount = 0;
            ps.emissionRate = 100f;
            ps.lifetime = 1f;
            ps.maxParticles = 100;
            ps.gravity = 200f;
            go.SetActive(true);
        }
        // Runs frames ahead of the measurement so that particles are already in flight when it
        // starts.
        host.Step(40);
    }

    [Benchmark]
    public void Tweens() => host.Step();

    [Benchmark]
    public void Animators() => host.Step();

    [Benchmark]
    public void Particles() => host.Step();

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
