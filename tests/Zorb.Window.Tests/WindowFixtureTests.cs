/*
 * Checks the fixture against real processes: that parallel game runs are isolated, that a crashed
 * run is swept, that a listening display counts as taken, and that a failed wait explains itself.
 * The sweep test needs no display, so it is a plain fact; the others are skipped where no window
 * can open. Each test ends the processes it started, through using or finally, even when an
 * assertion fails.
 */
using System.Text.RegularExpressions;

namespace Zorb.Window.Tests;

/// <summary>The fixture itself: game runs started side by side get displays and servers of their own.</summary>
public sealed partial class WindowFixtureTests
{
    // The sample's "Click me" button at 1280x720.
    const int ButtonX = 640, ButtonY = 513;

    [GeneratedRegex(@"loopback server: port (\d+)")]
    private static partial Regex PortLine();

    [WindowFact(needsInput: true)]
    public void Two_runs_started_at_once_get_two_displays_and_two_servers_and_a_click_in_one_never_reaches_the_other()
    {
        // Filled by the parallel loop; an entry stays null when its run fails to start, hence the
        // null check in the cleanup.
        var runs = new AppRun[2];
        try
        {
            Parallel.For(0, 2, i => runs[i] = new AppRun(frames: 0));
            var (a, b) = (runs[0], runs[1]);
            foreach (var run in runs)
            {
                run.WaitForWindow();
                // The port is read from this line further down, so both runs must have printed it
                // before the comparison.
                run.WaitForOutput("loopback server: port ");
            }
            Assert.NotEqual(a.Display, b.Display);
            Assert.NotEqual(PortLine().Match(a.Output).Groups[1].Value, PortLine().Match(b.Output).Groups[1].Value);
            Assert.NotEqual(a.DataDir, b.DataDir);

            a.Click(ButtonX, ButtonY);
            a.WaitForOutput("sample: clicks 1");
            // The other window, at the same place on its own display, is told nothing: its first click is its own.
            b.Click(ButtonX, ButtonY);
            b.WaitForOutput("sample: clicks 1");
            // A click that leaked from the first run would have counted here already, making this
            // run's own click its second.
            Assert.DoesNotContain("sample: clicks 2", b.Output);
            Assert.DoesNotContain("sample: clicks 2", a.Output);

            foreach (var run in runs)
            {
                run.RequestClose();
                Assert.Equal(0, run.WaitForExit());
            }
        }
        finally
        {
            foreach (var run in runs) run?.Dispose();
        }
    }

    [Fact]
    public void A_crashed_runs_folder_and_the_processes_it_names_are_ended_by_the_next_run_and_a_live_runs_kept()
    {
        // A private parent folder keeps the sweep away from the folders of real runs in the temp
        // directory.
        var system = Directory.CreateTempSubdirectory("sweep-").FullName;
        using var gone = System.Diagnostics.Process.Start("true")!;
        // Once it has ended and been waited for, its /proc entry is gone, which is how the sweep
        // recognises a crashed owner.
        gone.WaitForExit();
        using var orphan = System.Diagnostics.Process.Start("sleep", "300")!;
        try
        {
            var crashed = Directory.CreateDirectory(TestRun.FolderOf(system, gone.Id)).FullName;
            // Records the process with its start time; the sweep kills it only if both still
            // match.
            TestRun.Own(crashed, orphan.Id);
            File.WriteAllText(Path.Combine(crashed, "shot.png"), "");
            // Named after this test process, whose /proc entry exists, so the sweep must pass over
            // it.
            var live = Directory.CreateDirectory(TestRun.FolderOf(system, Environment.ProcessId)).FullName;

            TestRun.SweepCrashedRuns(system);

            Assert.False(Directory.Exists(crashed), "the crashed run's folder stayed");
            Assert.True(orphan.WaitForExit(10_000), "the crashed run's game was left running");
            Assert.True(Directory.Exists(live), "a live run's folder was swept");
        }
        finally
        {
            if (!orphan.HasExited) orphan.Kill();
            Directory.Delete(system, true);
        }
    }

    [WindowFact]
    public void A_display_whose_server_listens_is_taken_though_its_lock_and_socket_file_are_gone()
    {
        // Numbers 600 to 799 lie outside the :90 to :489 that the fixture searches for its own
        // displays, so the two do not compete.
        var n = Enumerable.Range(600, 200).First(d => !WindowEnvironment.DisplayInUse(d));
        using var xvfb = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(WindowEnvironment.FindOnPath("Xvfb")!)
            { ArgumentList = { $":{n}", "-nolisten", "tcp", "-noreset" }, UseShellExecute = false, RedirectStandardError = true })!;
        // Lets a later run end this server if the test process crashes before the cleanup.
        TestRun.Own(xvfb.Id);
        try
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // Polls every 20 ms until the socket file appears, giving up early if the server
            // exits.
            while (!File.Exists($"/tmp/.X11-unix/X{n}") && !xvfb.HasExited && clock.Elapsed < TimeSpan.FromSeconds(30))
                xvfb.WaitForExit(20);
            Assert.False(xvfb.HasExited, "Xvfb did not start");
            Assert.True(WindowEnvironment.DisplayInUse(n), "a display with its lock was taken for free");
            // As a server started by hand whose files were cleared away, or that keeps its /tmp apart, leaves it.
            File.Delete($"/tmp/.X{n}-lock");
            File.Delete($"/tmp/.X11-unix/X{n}");
            // With both files gone, only the abstract socket listed in /proc/net/unix can still
            // give the display away.
            Assert.True(WindowEnvironment.DisplayInUse(n), "a display whose server still listens was taken for free");
        }
        finally
        {
            xvfb.Kill();
            // The abstract socket lasts as long as the server, so the check below must wait for
            // its end.
            xvfb.WaitForExit();
        }
        Assert.False(WindowEnvironment.DisplayInUse(n), "the display stayed taken after its server ended");
    }

    [WindowFact]
    public void A_wait_in_vain_names_what_it_waited_for_the_last_screenshot_and_the_games_last_lines()
    {
        using var app = new AppRun(frames: 0);
        app.WaitForWindow();
        // The failure text names the last screenshot, so one has to be taken before the wait.
        app.Look();
        var failure = Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => HomeRoad.Until(() => false, "a sign that never comes", app, seconds: 0.5));
        Assert.Contains("waited in vain for a sign that never comes", failure.Message);
        // The last look is kept beside the tests: the run's data folder goes with it.
        var kept = System.Text.RegularExpressions.Regex.Match(failure.Message, @"last screenshot: (\S+window-failures\S+\.png)").Groups[1].Value;
        Assert.True(File.Exists(kept), "the last screenshot is not kept: " + failure.Message);
        // The kept copy lies outside the run's data folder, so disposing the run would not remove
        // it.
        File.Delete(kept);
        Assert.Contains("first frame drawn", failure.Message);
        app.RequestClose();
        Assert.Equal(0, app.WaitForExit());
    }
}
