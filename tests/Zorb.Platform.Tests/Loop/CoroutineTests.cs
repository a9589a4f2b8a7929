/*
 * Checks on which frame coroutines resume and what ends them, along with posted work and fixed
 * updates. Small behaviours write marks to a log, Runner's with the frame number in front; the
 * tests step a HeadlessHost a set number of frames and compare the log. The host's virtual clock
 * runs at 30 frames a second, so waits turn into exact frame numbers, such as 0.1 seconds into
 * three frames.
 */
using System.Collections;
using Zorb.Platform;
using Zorb.Platform.Hosting;

namespace Zorb.Platform.Tests.Loop;

public sealed class Runner : MonoBehaviour
{
    public readonly List<string> log = new();
    /// <summary>
    /// Gives entries such as "31:scaled", so one comparison checks both the order and the frame.
    /// </summary>
    public void Mark(string what) => log.Add($"{Time.frameCount}:{what}");
}

public class CoroutineTests
{
    static IEnumerator Waits(Runner r)
    {
        r.Mark("begin");
        yield return null;
        r.Mark("next");
        yield return new WaitForSeconds(1f);
        r.Mark("scaled");
        yield return new WaitForSecondsRealtime(0.5f);
        r.Mark("real");
        // Yields the inner sequence itself: "end" has to wait for Nested to finish, then follows
        // in the same frame, 60.
        yield return Nested(r);
        r.Mark("end");
    }

    static IEnumerator Nested(Runner r)
    {
        yield return new WaitUntil(() => Time.frameCount >= 60);
        r.Mark("until");
    }

    [Fact]
    public void Yields_resume_at_their_frames_on_the_virtual_clock()
    {
        using var host = new HeadlessHost();
        var r = new GameObject("R").AddComponent<Runner>();
        r.StartCoroutine(Waits(r));                 // runs to the first yield at once
        host.Step(70);
        // 30 frames a second: next frame is 1, one scaled second later is frame 31, half a real second 46.
        Assert.Equal(["0:begin", "1:next", "31:scaled", "46:real", "60:until", "60:end"], r.log);
    }

    [Fact]
    public void Scaled_waits_stop_with_time_scale_zero_and_realtime_waits_do_not()
    {
        using var host = new HeadlessHost();
        var r = new GameObject("R").AddComponent<Runner>();
        r.StartCoroutine(Wait(r, new WaitForSeconds(0.1f), "scaled"));
        r.StartCoroutine(Wait(r, new WaitForSecondsRealtime(0.1f), "real"));
        // Set after both waits have started but before any frame, so the scaled wait makes no
        // progress during the ten frames below.
        Time.timeScale = 0;
        host.Step(10);
        Assert.Equal(["3:real"], r.log);
        Time.timeScale = 1;
        // The scaled wait still needs its full three frames, from 10 to 13; the fourth shows that
        // nothing more is logged.
        host.Step(4);
        Assert.Equal(["3:real", "13:scaled"], r.log);
    }

    /// <summary>Starts its coroutine from its first Update, as game scripts often do.</summary>
    public sealed class UpdateStarter : MonoBehaviour
    {
        /// <summary>
        /// What the coroutine yields first; null means a plain wait for the next frame.
        /// </summary>
        public object? yieldValue;
        public Runner? runner;
        bool ran;

        protected internal override void Update()
        {
            if (ran) return;
            // Keeps later Updates from starting a second coroutine.
            ran = true;
            runner!.Mark("update");
            StartCoroutine(Wait(runner, yieldValue!, "resumed"));
        }
    }

    public static TheoryData<string> ZeroWaits => new() { "seconds", "realtime", "frame" };

    [Theory]
    [MemberData(nameof(ZeroWaits))]
    public void A_zero_wait_yielded_from_update_resumes_in_the_next_frame(string kind)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("R");
        var r = go.AddComponent<Runner>();
        var starter = go.AddComponent<UpdateStarter>();
        // Both fields must be set before the first step, because Update uses them at once.
        starter.runner = r;
        starter.yieldValue = kind switch { "seconds" => new WaitForSeconds(0), "realtime" => new WaitForSecondsRealtime(0), _ => null };
        // A wait of zero has already run out in frame 1, yet it must not resume in the frame that
        // started it.
        host.Step(3);
        Assert.Equal(["1:update", "2:resumed"], r.log);
    }

    static IEnumerator Wait(Runner r, object yieldValue, string mark)
    {
        yield return yieldValue;
        r.Mark(mark);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("stop")]
    public void A_coroutine_stops_with_its_behaviour(string how)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("R");
        var r = go.AddComponent<Runner>();
        var co = r.StartCoroutine(Forever(r));
        host.Step(2);
        switch (how)
        {
            case "disable": r.enabled = false; break;
            case "deactivate": go.SetActive(false); break;
            case "destroy": EngineObject.Destroy(go); break;
            case "stop": r.StopCoroutine(co); break;
        }
        // One more frame before counting, so a stop that takes effect during the frame still
        // passes.
        host.Step();
        int count = r.log.Count;
        // Switching the behaviour back on must not revive the sequence. Both switches are set,
        // which changes nothing for the one that was already on.
        if (how is "disable" or "deactivate") { r.enabled = true; go.SetActive(true); }
        host.Step(5);
        Assert.Equal(count, r.log.Count);
        Assert.True(co.isDone);
    }

    /// <summary>
    /// Without yieldFirst the body runs to its end or its exception inside StartCoroutine; with it,
    /// that happens one frame later.
    /// </summary>
    static IEnumerator Ends(Runner r, bool yieldFirst, bool fail)
    {
        r.Mark("begin");
        if (yieldFirst) yield return null;
        if (fail) throw new InvalidOperationException("broken");
        r.Mark("end");
    }

    [Theory]
    // ended, failed and refused at the start: the handle comes back done from StartCoroutine itself
    [InlineData("ends", false, true)]
    [InlineData("fails", false, true)]
    [InlineData("refused", false, true)]
    // ended and failed at a later frame
    [InlineData("ends", true, false)]
    [InlineData("fails", true, false)]
    public void The_handle_is_done_once_its_sequence_ended_failed_or_was_refused(string how, bool yieldFirst, bool doneAtOnce)
    {
        // With rethrow off, the failure is read from host.Log at the end instead of breaking the
        // test.
        using var host = new HeadlessHost(rethrow: false);
        var r = new GameObject("R").AddComponent<Runner>();
        // A disabled behaviour still gets a handle back, but the body never runs, so the log stays
        // empty.
        if (how == "refused") r.enabled = false;
        var co = r.StartCoroutine(Ends(r, yieldFirst, fail: how == "fails"));
        Assert.Equal(doneAtOnce, co.isDone);
        host.Step(3);
        Assert.True(co.isDone);
        Assert.Equal(how switch { "ends" => yieldFirst ? "0:begin,1:end" : "0:begin,0:end", "fails" => "0:begin", _ => "" }, string.Join(",", r.log));
        Assert.Equal(how == "refused", host.Log.Contains("coroutine not started"));
        Assert.Equal(how == "fails", host.Log.Contains("failed"));
    }

    [Fact]
    public void A_sequence_parked_at_a_loop_reset_is_dropped_unfinished()
    {
        using var host = new HeadlessHost();
        var r = new GameObject("R").AddComponent<Runner>();
        var co = r.StartCoroutine(Forever(r));
        // Drops the parked sequence without marking it done: the log stays at its first tick and
        // isDone stays false.
        Coroutines.Reset();
        host.Step(3);
        Assert.Equal(["0:tick"], r.log);
        Assert.False(co.isDone);
        // The engine's own reset stops the behaviour's sequences before it drops them.
        var again = r.StartCoroutine(Forever(r));
        Engine.Reset();
        Assert.True(again.isDone);
    }

    /// <summary>
    /// Never ends by itself, so a handle that reads done means something stopped it.
    /// </summary>
    static IEnumerator Forever(Runner r)
    {
        while (true)
        {
            r.Mark("tick");
            yield return null;
        }
    }

    [Fact]
    public void Work_posted_from_a_pool_thread_runs_on_the_main_thread_at_the_next_frame()
    {
        using var host = new HeadlessHost();
        int mainId = Environment.CurrentManagedThreadId;
        // No managed thread has the id -1, so the value shows that the posted action has not run.
        int ranOn = -1;
        var worker = new Thread(() => MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        // The post has surely happened once the thread is joined, so the next check proves that
        // posting alone runs nothing.
        worker.Join();
        Assert.Equal(-1, ranOn);
        host.Step();
        Assert.Equal(mainId, ranOn);
    }

    [Fact]
    public void Fixed_update_runs_at_fifty_steps_a_second()
    {
        using var host = new HeadlessHost();
        var f = new GameObject("F").AddComponent<FixedCounter>();
        // Thirty frames are one second, so 50 fixed steps do not divide evenly: some frames run
        // one and others two.
        host.Step(30);
        Assert.Equal(50, f.count);
    }
}

public sealed class FixedCounter : MonoBehaviour
{
    public int count;
    protected internal override void FixedUpdate() => count++;
}

/// <summary>Starts its sequence from Awake, as screens do that begin timing when they are made; optionally switches itself off there.</summary>
public sealed class AwakeStarter : MonoBehaviour
{
    /// <summary>
    /// Static because Awake reads it before a caller has the instance to set; each test case
    /// assigns it before adding the component.
    /// </summary>
    public static bool offInAwake;
    public readonly List<string> log = new();

    protected internal override void Awake()
    {
        // Starts while the behaviour is still on, so "begin" is logged even when the next line
        // switches it off.
        StartCoroutine(Ticks());
        if (offInAwake) enabled = false;
    }

    IEnumerator Ticks()
    {
        log.Add("begin");
        yield return new WaitForSeconds(0.1f);
        log.Add("later");
    }
}

public class AwakeCoroutineTests
{
    [Theory]
    [InlineData(false, "begin,later")]
    [InlineData(true, "begin")]
    public void A_sequence_started_in_awake_runs_unless_awake_kept_the_behaviour_off(bool offInAwake, string expected)
    {
        using var host = new HeadlessHost();
        AwakeStarter.offInAwake = offInAwake;
        var s = new GameObject("S").AddComponent<AwakeStarter>();
        host.Step(10);
        // Enabling it later must not bring back the dropped sequence: ten more frames would be
        // ample for the three-frame wait.
        if (offInAwake) { s.enabled = true; host.Step(10); }
        Assert.Equal(expected, string.Join(",", s.log));
        // Starting from Awake must not count as starting on a disabled behaviour.
        Assert.False(host.Log.Contains("coroutine not started"));
    }
}
