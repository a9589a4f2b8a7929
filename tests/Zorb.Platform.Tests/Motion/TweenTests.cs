/*
 * Tests tweens, sequences, loops and their callbacks on a HeadlessHost stepped at 30 frames per
 * simulated second. A DO... call or Tween.To creates a running tween, chained setters adjust it
 * before the first step, and host.Step advances it, so expected values are the eased fraction at a
 * whole number of frames. Tweens placed in a sequence are timed and killed by that sequence. Later
 * tests cover what ends or disturbs a tween: kills, destroyed targets, a stopped time scale,
 * pauses and callbacks that change the running set. Waiter and VectorTolerance are helpers for the
 * coroutine test and for comparing positions.
 */
using System.Numerics;
using Zorb.Platform.Hosting;
using Zorb.Platform.Motion;
using Zorb.Platform.UI;

namespace Zorb.Platform.Tests.Motion;

public class TweenTests
{
    const float Tolerance = 0.01f;

    static RectTransform NewRect(string name = "Box") =>
        (RectTransform)new GameObject(name, typeof(RectTransform)).transform;

    /// <summary>
    /// Frames / 30 is the fraction t of a one-second tween from 0 to 100. InOutQuad at 6 frames is
    /// 2 * 0.2 * 0.2 = 0.08, so 8; OutSine at 10 frames is sin(30 degrees), so 50. OutBack is above
    /// 100 half-way because it overshoots before it settles.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 15, 50f)]
    [InlineData(Ease.OutQuad, 15, 75f)]
    [InlineData(Ease.InQuad, 15, 25f)]
    [InlineData(Ease.InOutQuad, 6, 8f)]
    [InlineData(Ease.InCubic, 15, 12.5f)]
    [InlineData(Ease.OutSine, 10, 50f)]
    [InlineData(Ease.OutBack, 15, 108.7698f)]
    [InlineData(Ease.OutBounce, 15, 76.5625f)]
    [InlineData(Ease.InOutElastic, 15, 50f)]
    [InlineData(Ease.OutElastic, 30, 100f)]
    [InlineData(Ease.InExpo, 0, 0f)]
    public void A_tween_shows_its_eased_value_after_whole_frames(Ease ease, int frames, float expected)
    {
        using var host = new HeadlessHost();
        var rt = NewRect();
        rt.DOAnchorPosX(100f, 1f).SetEase(ease);
        host.Step(frames);
        Assert.Equal(expected, rt.anchoredPosition.X, Tolerance);
    }

    [Fact]
    public void The_default_ease_is_OutQuad_and_counting_starts_at_the_next_frame()
    {
        using var host = new HeadlessHost();
        // The tween is created in frame 3, so an elapsed time measured from the start of the host
        // would show up as a wrong value below.
        host.Step(3);
        var rt = NewRect();
        var tw = rt.DOAnchorPosY(-90f, 3f);
        Assert.Equal(0f, tw.Elapsed());
        host.Step(45);                                   // 1.5 s of 3 s
        Assert.Equal(1.5f, tw.Elapsed(), 1e-4f);
        // OutQuad at half time is 1 - 0.5 * 0.5 = 0.75, and no ease was set, so this pins the
        // default.
        Assert.Equal(-90f * 0.75f, rt.anchoredPosition.Y, Tolerance);
        Assert.Equal(3f, tw.Duration());
    }

    [Fact]
    public void A_sequence_places_appended_joined_and_inserted_tweens_and_fires_each_callback_once()
    {
        using var host = new HeadlessHost();
        var rt = NewRect();
        var calls = new List<string>();
        // Resulting times: both first moves run from 0 to 1 s, the scale from 0.5 to 1 s, the
        // callbacks fall at 0.25 and 1 s, and the last move runs from 1 to 1.5 s. Join starts with
        // the tween appended before it, and neither insert moves the point where the next append
        // goes.
        var s = Tween.Sequence()
            .Append(rt.DOAnchorPosX(100f, 1f).SetEase(Ease.Linear))
            .Join(rt.DOAnchorPosY(50f, 1f).SetEase(Ease.Linear))
            .Insert(0.5f, rt.DOScale(2f, 0.5f).SetEase(Ease.Linear))
            .InsertCallback(0.25f, () => calls.Add($"quarter@{host.Now:0.000}"))
            .AppendCallback(() => calls.Add($"end@{host.Now:0.000}"))
            .Append(rt.DOAnchorPosX(200f, 0.5f).SetEase(Ease.Linear));   // starts from where the first X tween ends
        int completed = 0;
        s.OnComplete(() => completed++);

        host.Step(15);                                   // 0.5 s
        Assert.Equal(new Vector2(50f, 25f), rt.anchoredPosition, new VectorTolerance(Tolerance));
        // At 0.5 s the scale tween is only at its start, so the scale is still 1.
        Assert.Equal(1f, rt.localScale.X, Tolerance);
        Assert.Equal(["quarter@0.267"], calls);          // first frame at or past 0.25 s

        host.Step(15);                                   // 1.0 s
        Assert.Equal(new Vector2(100f, 50f), rt.anchoredPosition, new VectorTolerance(Tolerance));
        Assert.Equal(2f, rt.localScale.X, Tolerance);
        Assert.Equal(["quarter@0.267", "end@1.000"], calls);

        host.Step(8);                                    // 1.2667 s
        // 0.2667 s into the last move is 0.5333 of its half second: 100 + 53.33. This needs its
        // start value to be read when it begins; read at creation it would be 0.
        Assert.Equal(153.33f, rt.anchoredPosition.X, Tolerance);
        host.Step(30);
        Assert.Equal(200f, rt.anchoredPosition.X, Tolerance);
        Assert.Equal(2, calls.Count);
        Assert.Equal(1, completed);
        Assert.False(s.IsActive());
        Assert.Equal(1.5f, s.Duration());
    }

    [Fact]
    public void A_looping_sequence_rewinds_its_tweens_and_fires_its_callbacks_once_per_pass()
    {
        using var host = new HeadlessHost();
        var rt = NewRect();
        int fired = 0;
        Tween.Sequence()
            .Append(rt.DOAnchorPosX(30f, 1f).SetEase(Ease.Linear))
            .InsertCallback(0.5f, () => fired++)
            .SetLoops(3);
        host.Step(36);                                   // 1.2 s: second pass
        // 0.2 s into the second pass gives 30 * 0.2 = 6. Without the rewind the inner tween would
        // start from 30, where the first pass left it.
        Assert.Equal(6f, rt.anchoredPosition.X, Tolerance);
        Assert.Equal(1, fired);
        host.Step(60);
        Assert.Equal(30f, rt.anchoredPosition.X, Tolerance);
        Assert.Equal(3, fired);
    }

    /// <summary>
    /// Both rows run OnKill once. Only the completing kill jumps to the end value and runs
    /// OnComplete, and the 30 frames after it must add nothing.
    /// </summary>
    [Theory]
    [InlineData(false, 50f, 0)]
    [InlineData(true, 100f, 1)]
    public void Killing_a_tween_midway_leaves_it_or_completes_it(bool complete, float expected, int completions)
    {
        using var host = new HeadlessHost();
        var rt = NewRect();
        int completed = 0, killed = 0;
        var tw = rt.DOAnchorPosX(100f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++).OnKill(() => killed++);
        host.Step(15);
        tw.Kill(complete);
        host.Step(30);
        Assert.Equal(expected, rt.anchoredPosition.X, Tolerance);
        Assert.Equal(completions, completed);
        Assert.Equal(1, killed);
        Assert.False(tw.IsActive());
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void Killing_a_sequence_kills_its_tweens_and_DOKill_finds_tweens_by_target()
    {
        using var host = new HeadlessHost();
        var rt = NewRect();
        var image = rt.gameObject.AddComponent<Image>();
        var inner = rt.DOAnchorPosX(100f, 1f);
        var s = Tween.Sequence().Append(inner);
        var fade = image.DOFade(0f, 1f);
        var move = rt.DOAnchorPosY(10f, 1f);
        // Three tweens touch one game object here: inner belongs to the sequence, move has the
        // RectTransform as its target and fade has the Image.
        host.Step(5);
        s.Kill();
        Assert.False(inner.IsActive());
        Assert.Equal(1, rt.DOKill());                    // the sequence's own tween is not the rect's
        Assert.False(move.IsActive());
        Assert.True(fade.IsActive());
        // Called on the game object, DOKill also finds tweens whose target is one of its
        // components. That gives fade, which completes to alpha 0.
        Assert.Equal(1, rt.gameObject.DOKill(complete: true));
        Assert.Equal(0f, image.color.a);
    }

    /// <summary>
    /// 36 frames are 0.2 s into the second pass. Restart is then at 20, Yoyo is on its way back at
    /// 100 - 20 = 80, and Incremental goes on from 100 to 120. Yoyo still ends at 100, because its
    /// third pass runs forward again.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 20f, 100f)]
    [InlineData(LoopType.Yoyo, 80f, 100f)]
    [InlineData(LoopType.Incremental, 120f, 300f)]
    public void Loops_restart_return_or_continue(LoopType type, float atOnePointTwo, float atEnd)
    {
        using var host = new HeadlessHost();
        var rt = NewRect();
        int passes = 0;
        var tw = rt.DOAnchorPosX(100f, 1f).SetEase(Ease.Linear).SetLoops(3, type).OnStepComplete(() => passes++);
        host.Step(36);
        Assert.Equal(atOnePointTwo, rt.anchoredPosition.X, Tolerance);
        Assert.Equal(1, passes);
        host.Step(54);
        Assert.Equal(atEnd, rt.anchoredPosition.X, Tolerance);
        Assert.Equal(3, passes);
        Assert.False(tw.IsActive());
    }

    [Fact]
    public void Yoyo_forever_swings_until_killed()
    {
        using var host = new HeadlessHost();
        var g = new GameObject("Fader").AddComponent<CanvasGroup>();
        var tw = g.DOFade(0f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        host.Step(45);                                   // 1.5 s: third pass, going down again
        Assert.Equal(0.0f, g.alpha, Tolerance);
        host.Step(15);
        Assert.Equal(1f, g.alpha, Tolerance);
        Assert.True(tw.IsPlaying());
        // An endless tween has no finite length, so code that adds up durations must expect
        // infinity here.
        Assert.Equal(float.PositiveInfinity, tw.Duration());
    }

    [Fact]
    public void Unscaled_tweens_run_while_time_is_stopped()
    {
        using var host = new HeadlessHost();
        var a = NewRect("A");
        var b = NewRect("B");
        a.DOAnchorPosX(100f, 1f).SetEase(Ease.Linear);
        b.DOAnchorPosX(100f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        Time.timeScale = 0f;
        host.Step(15);
        Assert.Equal(0f, a.anchoredPosition.X);
        Assert.Equal(50f, b.anchoredPosition.X, Tolerance);
        Time.timeScale = 1f;
        host.Step(15);
        // The first tween gains only the 15 frames after the time scale is back at 1; the stopped
        // time is not caught up.
        Assert.Equal(50f, a.anchoredPosition.X, Tolerance);
    }

    [Fact]
    public void A_tween_on_a_destroyed_target_stops_without_callbacks_or_error()
    {
        using var host = new HeadlessHost();
        var rt = NewRect();
        var other = NewRect("Other");
        int callbacks = 0;
        // The update callback reads the rect on purpose: the empty log at the end shows that no
        // such call failed after the object was destroyed.
        rt.DOAnchorPosX(100f, 1f).OnComplete(() => callbacks++).OnKill(() => callbacks++).OnUpdate(() => _ = rt.rect);
        var s = Tween.Sequence().Append(rt.DOScale(3f, 1f)).Join(other.DOAnchorPosY(10f, 1f).SetEase(Ease.Linear));
        host.Step(5);
        EngineObject.Destroy(rt.gameObject);
        host.Step(40);
        Assert.Equal(0, callbacks);
        Assert.Equal(10f, other.anchoredPosition.Y, Tolerance);   // the rest of the sequence plays on
        Assert.False(s.IsActive());
        Assert.Equal(0, Tween.ActiveCount);
        Assert.Empty(host.Log.Lines);
    }

    [Fact]
    public void From_delay_and_relative_set_where_the_tween_starts()
    {
        using var host = new HeadlessHost();
        var rt = NewRect();
        rt.anchoredPosition = new Vector2(10f, 20f);
        // From turns the tween round: it jumps to 100 and runs to 10, the value it found. After 1
        // s x is therefore back at 10.
        rt.DOAnchorPosX(100f, 1f).SetEase(Ease.Linear).From();
        Assert.Equal(100f, rt.anchoredPosition.X);       // jumps at once
        int started = 0;
        // Relative makes 5 an offset, so y runs from 20 to 25. With the delay over at 0.5 s, it is
        // half-way at 1 s, which gives 22.5. OnStart waits for the delay as well.
        rt.DOAnchorPosY(5f, 1f).SetEase(Ease.Linear).SetRelative().SetDelay(0.5f).OnStart(() => started++);
        host.Step(14);
        Assert.Equal(0, started);
        Assert.Equal(20f, rt.anchoredPosition.Y);
        host.Step(16);                                   // 1.0 s: half-way after the delay
        Assert.Equal(1, started);
        Assert.Equal(new Vector2(10f, 22.5f), rt.anchoredPosition, new VectorTolerance(Tolerance));
    }

    [Fact]
    public void Pause_play_restart_and_a_value_tween_with_its_update_callback()
    {
        using var host = new HeadlessHost();
        int shown = -1, updates = 0;
        // -1 means that the setter has not run yet; the getter turns it into 0 so that the tween
        // starts from 0.
        var tw = Tween.To(() => shown < 0 ? 0 : shown, v => shown = v, 10, 1f).SetEase(Ease.Linear)
            .SetAutoKill(false).OnUpdate(() => updates++);
        host.Step(15);
        Assert.Equal(5, shown);
        tw.Pause();
        host.Step(10);
        Assert.Equal(5, shown);
        tw.Play();
        // Only 15 of these 30 frames are needed to reach the end. The others show that the tween
        // waits there without raising updates.
        host.Step(30);
        Assert.Equal(10, shown);
        Assert.True(tw.IsActive());                      // auto-kill off: it waits at its end
        Assert.False(tw.IsPlaying());
        tw.Restart();
        Assert.Equal(0, shown);
        host.Step(3);
        Assert.Equal(1, shown);
        // The sum holds only if paused frames, frames spent waiting at the end and the write made
        // by Restart itself raise no update.
        Assert.Equal(15 + 15 + 3, updates);
    }

    [Fact]
    public void Rotation_takes_the_shortest_way_unless_told_otherwise()
    {
        using var host = new HeadlessHost();
        var a = NewRect("A");
        var b = NewRect("B");
        a.localEulerAngles = new Vector3(0, 0, 350f);
        // From 350 to 10 the short way is 20 degrees up through 360, so half-way reads as 0. Going
        // down the long way would read 180. The other rotation keeps its full 540 degrees and is
        // at 270.
        a.DOLocalRotate(new Vector3(0, 0, 10f), 1f).SetEase(Ease.Linear);
        b.DOLocalRotate(new Vector3(0, 0, 540f), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        host.Step(15);
        Assert.Equal(0f, Angle(a.localEulerAngles.Z), 0.05f);
        Assert.Equal(270f, Angle(b.localEulerAngles.Z), 0.05f);
    }

    /// <summary>
    /// Folds an angle into one turn, so -10 becomes 350. Values just under 360 come out slightly
    /// below zero, 359.98 as -0.02, so that a comparison with 0 allows for rounding on either side.
    /// </summary>
    static float Angle(float degrees)
    {
        float a = ((degrees % 360f) + 360f) % 360f;
        return a > 359.9f ? a - 360f : a;
    }

    [Fact]
    public void Callbacks_may_kill_and_start_tweens_while_tweens_run()
    {
        using var host = new HeadlessHost();
        var rt = NewRect();
        Tween? follower = null;
        var other = rt.DOAnchorPosY(100f, 1f);
        // Declared before it is built because the callback refers to it; by the time the callback
        // runs, it is assigned.
        Sequence? s = null;
        s = Tween.Sequence()
            .AppendInterval(0.1f)
            .AppendCallback(() => { other.Kill(); s!.Kill(); follower = rt.DOScaleX(2f, 0.1f).SetEase(Ease.Linear); })
            .AppendCallback(() => throw new InvalidOperationException("never reached"));
        host.Step(3);
        Assert.False(s.IsActive());
        Assert.False(other.IsActive());
        Assert.Equal(1f, rt.localScale.X);               // the new tween waits for the next frame
        host.Step(3);
        Assert.Equal(2f, rt.localScale.X, Tolerance);
        Assert.False(follower!.IsActive());
    }

    [Fact]
    public void A_coroutine_waits_for_a_tween_to_complete()
    {
        using var host = new HeadlessHost();
        var rt = NewRect();
        var waiter = rt.gameObject.AddComponent<Waiter>();
        var tw = rt.DOScaleX(0f, 0.5f);
        waiter.StartCoroutine(waiter.Wait(tw));
        host.Step(14);
        Assert.Equal(-1, waiter.doneAtFrame);
        host.Step(2);
        // The half-second tween ends in frame 15 and the coroutine goes on in the next one, so the
        // exact frame is 16.
        Assert.Equal(16, waiter.doneAtFrame);
    }
}

public sealed class Waiter : MonoBehaviour
{
    /// <summary>
    /// -1 marks a wait that has not finished, since frame counts do not go below 0.
    /// </summary>
    public int doneAtFrame = -1;

    public System.Collections.IEnumerator Wait(Tween t)
    {
        yield return t.WaitForCompletion();
        doneAtFrame = Time.frameCount;
    }
}

/// <summary>Compares vectors component by component within a tolerance.</summary>
public sealed class VectorTolerance(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance;
    /// <summary>
    /// Two vectors within the tolerance count as equal and must then share a hash code, which only
    /// a constant can promise.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}
