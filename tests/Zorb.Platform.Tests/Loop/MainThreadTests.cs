using System.Diagnostics;
using Zorb.Platform;
using Zorb.Platform.Hosting;

namespace Zorb.Platform.Tests.Loop;

public class MainThreadTests
{
    // Long enough that a wait which should end early and did not is plain; it never passes in a good run.
    static readonly TimeSpan Long = TimeSpan.FromMinutes(1);

    [Fact]
    public void With_nothing_running_off_the_main_thread_the_wait_returns_at_once()
    {
        using var host = new HeadlessHost();
        var sw = Stopwatch.StartNew();
        Assert.False(MainThread.WaitForWork(Long));
        Assert.True(sw.Elapsed < Long / 2, $"waited {sw.Elapsed} with nothing to wait for");

        MainThread.Post(() => { });
        Assert.True(MainThread.WaitForWork(Long));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Counted_work_wakes_the_wait_when_it_posts_and_when_it_ends_without_posting(bool posts)
    {
        using var host = new HeadlessHost();
        using var go = new ManualResetEventSlim();
        int ticket = MainThread.BeginWork();
        var worker = new Thread(() =>
        {
            go.Wait();
            if (posts) MainThread.Post(() => { });
            MainThread.EndWork(ticket);
        });
        worker.Start();
        Assert.True(MainThread.IsWorking);
        // Nothing yet: the short wait runs out with nothing queued.
        Assert.False(MainThread.WaitForWork(TimeSpan.FromMilliseconds(20)));
        go.Set();
        var sw = Stopwatch.StartNew();
        bool queued = MainThread.WaitForWork(Long);
        Assert.True(sw.Elapsed < Long / 2, $"waited {sw.Elapsed} after the work ended");
        worker.Join();
        Assert.Equal(posts, queued || MainThread.HasPending);
        Assert.True(host.StepUntil(() => !MainThread.IsWorking));
    }

    [Fact]
    public void Work_a_reset_left_behind_neither_counts_nor_uncounts_the_next_runs_work()
    {
        int stale;
        using (new HeadlessHost())
        {
            stale = MainThread.BeginWork();
            Assert.True(MainThread.IsWorking);
        }
        using var host = new HeadlessHost();
        Assert.False(MainThread.IsWorking);
        int ticket = MainThread.BeginWork();
        MainThread.EndWork(stale);
        Assert.True(MainThread.IsWorking);
        MainThread.EndWork(ticket);
        Assert.False(MainThread.IsWorking);
    }

    [Fact]
    public void A_tracked_task_counts_until_it_ends_even_when_it_fails()
    {
        using var host = new HeadlessHost();
        using var go = new ManualResetEventSlim();
        var task = MainThread.Track(Task.Run(() =>
        {
            go.Wait();
            throw new InvalidOperationException("broken");
        }));
        Assert.True(MainThread.IsWorking);
        go.Set();
        Assert.True(host.StepUntil(() => !MainThread.IsWorking, realSeconds: 60));
        Assert.True(task.IsFaulted);
    }

    [Fact]
    public void While_work_runs_each_frame_waits_for_it_and_no_faster_than_the_wait_allows()
    {
        using var host = new HeadlessHost();
        using var go = new ManualResetEventSlim();
        bool arrived = false;
        int ticket = MainThread.BeginWork();
        var worker = new Thread(() =>
        {
            go.Wait();
            MainThread.Post(() => arrived = true);
            MainThread.EndWork(ticket);
        });
        worker.Start();
        int frames = 0;
        var sw = Stopwatch.StartNew();
        // The work posts once twenty frames have passed: the frames before it each waited their while.
        Assert.True(host.StepUntil(() =>
        {
            if (++frames == 20) go.Set();
            return arrived;
        }, realSeconds: 60));
        var elapsed = sw.Elapsed;
        worker.Join();
        // Nineteen frames waited out their while (a timer may end each a tick early): far above a few microseconds each.
        Assert.True(elapsed >= HeadlessHost.WorkWait * 9, $"{frames} frames in {elapsed}: the frames did not wait for the work");
    }

    [Fact]
    public void Without_work_the_frames_do_not_wait()
    {
        using var host = new HeadlessHost();
        var sw = Stopwatch.StartNew();
        // An hour of the virtual clock: 108,000 frames, which no wait per frame could fit in the limit.
        Assert.True(host.StepUntil(() => host.Now >= 3600, realSeconds: 60 * 60));
        Assert.True(sw.Elapsed < HeadlessHost.WorkWait * 108_000 / 2, $"an hour of frames took {sw.Elapsed}");
    }
}
