/*
 * Tests how an Animator drives a small object tree from keyed curves and timed events, on a
 * HeadlessHost stepped by hand at 30 frames per simulated second. The AnimatorTests share one tree
 * and clip from Build: Play shows the first pose at once, host.Step then moves time on, and the
 * expected poses are curve values worked out for whole frames. ClipReceiver sits on the animator's
 * own object and writes down the calls it gets, so their order, count and timing can be compared
 * as strings. The last two classes build their own clips, for the rule on which methods an event
 * may reach and for reading a clip from JSON.
 */
using System.Numerics;
using Zorb.Platform.Hosting;
using Zorb.Platform.Motion;
using Zorb.Platform.UI;

namespace Zorb.Platform.Tests.Motion;

/// <summary>
/// Target of the clip events. Calls are kept in the order they arrive, and the frame number in some
/// of them tells a call in the right frame from one that came early or late.
/// </summary>
public sealed class ClipReceiver : MonoBehaviour
{
    public readonly List<string> calls = new();

    /// <summary>
    /// Private, and still expected to be called: the attribute opens a method to events, not its
    /// access level.
    /// </summary>
    [AnimationEventTarget] void OnHalf() => calls.Add($"half@{Time.frameCount}");
    [AnimationEventTarget] public void Mark(string what) => calls.Add($"{what}@{Time.frameCount}");
    [AnimationEventTarget] public void Count(int n) => calls.Add($"count{n}");

    // Not marked: a clip naming it must not reach it, however it is spelled in content.
    void Unmarked() => calls.Add("unmarked");
    /// <summary>
    /// Public but without the attribute, so it shows that being public is not enough to be called.
    /// </summary>
    public void Overwrite(string value) => calls.Add("overwrite:" + value);
}

public class AnimatorTests
{
    const float Tolerance = 0.01f;

    /// <summary>
    /// Builds Popup &gt; Panel &gt; Star with the animator and the receiver on Popup, and gives the
    /// animator a one-second clip. The clip is not started here, so a caller can still set speed or
    /// time mode before Play.
    /// </summary>
    static (Animator animator, ClipReceiver receiver, RectTransform child, CanvasGroup group, GameObject flag) Build(bool loop)
    {
        var root = new GameObject("Popup", typeof(RectTransform));
        var child = (RectTransform)new GameObject("Panel", typeof(RectTransform)).transform;
        child.SetParent(root.transform);
        var group = child.gameObject.AddComponent<CanvasGroup>();
        var flag = new GameObject("Star", typeof(RectTransform));
        flag.transform.SetParent(child);
        // Star starts switched off, so the clip can turn it on only if its path also finds
        // inactive objects.
        flag.SetActive(false);

        var clip = new AnimationClip("Pop", loop) { length = 1f };
        // Paths are relative to the animator's object: an empty one is Popup itself, and a slash
        // steps down to a child by name. These keys rise to 1 at 0.5 s and fall back, so 0.3 s
        // gives 0.3 / 0.5 = 0.6.
        clip.SetCurve("", "localScale.x", new AnimationCurve(new(0f, 0f), new(0.5f, 1f), new(1f, 0f)));
        clip.SetCurve("Panel", "anchoredPosition.y", AnimationCurve.Linear(0f, 0f, 1f, 100f));
        clip.SetCurve("Panel", "alpha", AnimationCurve.Linear(0f, 0f, 0.5f, 1f));
        // At 0.3 s a blend of these two keys would be 0.6, yet Star must still be off there.
        // Blending and cutting at one half would therefore fail; the switch comes when the second
        // key is reached.
        clip.SetCurve("Panel/Star", "active", new AnimationCurve(new(0f, 0f), new(0.5f, 1f)));
        clip.SetCurve("Panel", "localEulerAngles.z", AnimationCurve.Linear(0f, 0f, 1f, 90f));
        // The events are added in the order 0.5, 1, 0 but expected in order of time, with count7
        // first.
        clip.AddEvent(new AnimationEvent(0.5f, "OnHalf"));
        clip.AddEvent(new AnimationEvent(1f, "Mark") { stringParameter = "end" });
        clip.AddEvent(new AnimationEvent(0f, "Count") { intParameter = 7 });

        var receiver = root.AddComponent<ClipReceiver>();
        var animator = root.AddComponent<Animator>();
        animator.clips.Add(clip);
        return (animator, receiver, child, group, flag);
    }

    [Fact]
    public void A_looped_clip_samples_its_curves_and_calls_each_event_once_per_pass()
    {
        using var host = new HeadlessHost();
        var (animator, receiver, child, group, flag) = Build(loop: true);

        animator.Play("Pop");
        Assert.Equal(0f, animator.transform.localScale.X);          // first pose at once
        Assert.Equal(0f, group.alpha);

        host.Step(9);                                                // 0.3 s
        Assert.Equal(0.6f, animator.transform.localScale.X, Tolerance);
        // Nine frames are 0.3 of the clip, so y is 0.3 * 100 = 30 and the angle below is 0.3 * 90
        // = 27.
        Assert.Equal(30f, child.anchoredPosition.Y, Tolerance);
        Assert.Equal(27f, child.localEulerAngles.Z, 0.05f);
        Assert.False(flag.activeSelf);

        host.Step(6);                                                // 0.5 s
        Assert.Equal(1f, animator.transform.localScale.X, Tolerance);
        Assert.Equal(1f, group.alpha, Tolerance);
        Assert.True(flag.activeSelf);
        Assert.Equal(["count7", "half@15"], receiver.calls);

        host.Step(15);                                               // 1.0 s: the pass ends, the next begins
        // In the frame where the clip wraps, the old pass is finished before the new one starts,
        // so the event at 1 s comes before the event at 0 s. Looking only at the wrapped time
        // would lose end@30.
        Assert.Equal(["count7", "half@15", "end@30", "count7"], receiver.calls);
        // The wrapping frame already shows the pose at time 0 of the new pass, which has Star off.
        Assert.False(flag.activeSelf);

        host.Step(30);                                               // 2.0 s
        Assert.Equal(["count7", "half@15", "end@30", "count7", "half@45", "end@60", "count7"], receiver.calls);
        var state = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(state.IsName("Pop"));
        // Whole passes are counted in: 2 s of a one-second clip give 2, not the 0 of the place
        // within the pass.
        Assert.Equal(2f, state.normalizedTime, 1e-3f);
        Assert.True(animator.isPlaying);
    }

    /// <summary>
    /// The frames to the end are 30 * length / speed, so speed 2 needs 15. The unscaled row sets
    /// timeScale to 0 and can reach its end only if the animator ignores the time scale.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 30, 100f)]
    [InlineData(2f, false, 15, 100f)]
    [InlineData(1f, true, 30, 100f)]
    public void A_clip_played_once_stops_at_its_end(float speed, bool unscaled, int framesToEnd, float endY)
    {
        using var host = new HeadlessHost();
        var (animator, receiver, child, _, _) = Build(loop: false);
        animator.speed = speed;
        animator.unscaledTime = unscaled;
        if (unscaled) Time.timeScale = 0f;
        animator.Play("Pop");
        // Checking one frame before the end and again at the end pins the stop to an exact frame.
        // The last pose stays, with y at 100 and not wound back to 0.
        host.Step(framesToEnd - 1);
        Assert.True(animator.IsPlaying("Pop"));
        host.Step(1);
        Assert.False(animator.isPlaying);
        Assert.Equal(endY, child.anchoredPosition.Y, Tolerance);
        Assert.Equal(1f, animator.GetCurrentAnimatorStateInfo().normalizedTime, 1e-4f);
        host.Step(30);
        Assert.Equal(1, receiver.calls.Count(c => c.StartsWith("end@")));
        Assert.Equal(1, receiver.calls.Count(c => c == "count7"));
    }

    [Fact]
    public void Keys_replaced_while_playing_take_effect_and_copies_keep_their_own_clips()
    {
        using var host = new HeadlessHost();
        var (animator, _, child, _, _) = Build(loop: false);
        // Cloned before either animator plays. If the copy shared its clip with the first one, the
        // new keys below would move it too and it would not end at y = 50.
        var copy = EngineObject.Instantiate(animator.gameObject).GetComponent<Animator>()!;
        var copyChild = (RectTransform)copy.transform.Find("Panel")!;

        animator.Play("Pop");
        copy.Play("Pop");
        host.Step(6);
        // Setting a curve for a path and property that already have one replaces it, while the x
        // curve below is a new one. Both take effect without another Play: at 0.5 s y is -1630 +
        // 2000 * 0.5 = -630.
        animator.GetClip("Pop")!.SetCurve("Panel", "anchoredPosition.y", AnimationCurve.Linear(0f, -1630f, 1f, 370f));
        animator.GetClip("Pop")!.SetCurve("Panel", "anchoredPosition.x", AnimationCurve.Linear(0f, 10f, 1f, 10f));
        host.Step(9);                                                // 0.5 s
        Assert.Equal(new Vector2(10f, -630f), child.anchoredPosition, new VectorTolerance(Tolerance));
        Assert.Equal(new Vector2(0f, 50f), copyChild.anchoredPosition, new VectorTolerance(Tolerance));
    }

    [Fact]
    public void Triggers_bools_and_a_start_midway_play_clips_by_name()
    {
        using var host = new HeadlessHost();
        var (animator, receiver, child, _, _) = Build(loop: false);
        // The trigger's name is the clip's name, so setting it starts that clip.
        animator.SetTrigger("Pop");
        Assert.True(animator.IsPlaying("Pop"));
        animator.Stop();
        host.Step(5);
        Assert.Equal(0f, child.anchoredPosition.Y);

        // Starting half-way shows y = 50 within the call itself. Three more frames add 0.1 s,
        // which gives 60.
        animator.Play("Pop", 0, 0.5f);
        Assert.Equal(50f, child.anchoredPosition.Y, Tolerance);
        host.Step(3);
        Assert.Equal(60f, child.anchoredPosition.Y, Tolerance);
        // Play was called in frame 5, so half@6 also shows that the event waits for the next frame
        // and is not raised inside Play.
        Assert.Contains("half@6", receiver.calls);                  // an event at the start point fires once

        animator.SetBool("Pop", false);
        Assert.False(animator.GetBool("Pop"));
        // A name without a clip is reported in the log and does not throw.
        animator.SetBool("Missing", true);
        Assert.True(host.Log.Contains("no clip 'Missing'"));
    }
}

public class AnimationEventTargetTests
{
    [Fact]
    public void An_event_calls_only_marked_methods_and_logs_an_unmarked_or_unknown_name_once()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Card", typeof(RectTransform));
        var receiver = go.AddComponent<ClipReceiver>();
        var animator = go.AddComponent<Animator>();
        // The clip lasts 6 frames and its four events share the time 0.1 s, so 30 frames try each
        // of them five times.
        var clip = new AnimationClip("Loop", loop: true) { length = 0.2f };
        clip.AddEvent(new AnimationEvent(0.1f, "Unmarked"));
        clip.AddEvent(new AnimationEvent(0.1f, "Overwrite") { stringParameter = "x" });
        clip.AddEvent(new AnimationEvent(0.1f, "Missing"));
        clip.AddEvent(new AnimationEvent(0.1f, "Count") { intParameter = 1 });
        animator.clips.Add(clip);
        animator.Play("Loop");

        host.Step(30);   // five passes

        // Count is added last, so its five calls also show that the three refused events before it
        // do not hold up the rest.
        Assert.Equal(Enumerable.Repeat("count1", 5), receiver.calls);
        // Each refusal happens five times but must be logged once, or a looping clip would fill
        // the log. Assert.Single fails on no line as well as on two.
        Assert.Single(host.Log.Lines, l => l.message.Contains("'Unmarked'") && l.message.Contains("not marked"));
        Assert.Single(host.Log.Lines, l => l.message.Contains("'Overwrite'") && l.message.Contains("not marked"));
        Assert.Single(host.Log.Lines, l => l.message.Contains("'Missing'") && l.message.Contains("no receiver"));
    }
}

public class AnimationClipJsonTests
{
    [Fact]
    public void A_clip_written_as_template_json_reads_back_and_plays()
    {
        const string json = """
            { "name": "Hint", "length": 1.5,
              "curves": [ { "path": "", "property": "alpha",
                            "curve": { "keys": [ { "time": 0, "value": 0 }, { "time": 0.3, "value": 1 } ] } } ],
              "events": [ { "time": 1.5, "functionName": "Mark", "stringParameter": "gone" } ] }
            """;
        // System.Text.Json skips public fields unless IncludeFields is set, and by default it
        // matches names by exact case.
        var options = new System.Text.Json.JsonSerializerOptions { IncludeFields = true };
        var clip = System.Text.Json.JsonSerializer.Deserialize<AnimationClip>(json, options)!;

        using var host = new HeadlessHost();
        var go = new GameObject("Toast", typeof(RectTransform));
        var group = go.AddComponent<CanvasGroup>();
        var receiver = go.AddComponent<ClipReceiver>();
        var animator = go.AddComponent<Animator>();
        animator.clips.Add(clip);
        animator.Play("Hint");
        // 45 frames are the full 1.5 s. Alpha reaches its last key at 0.3 s and must hold 1 from
        // there on; the JSON does not mention looping, and the clip must stop at its end.
        host.Step(45);
        Assert.Equal(1f, group.alpha);
        Assert.Equal(["gone@45"], receiver.calls);
        Assert.False(animator.isPlaying);
    }
}
