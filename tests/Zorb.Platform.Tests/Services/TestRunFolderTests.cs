/*
 * Checks the temporary folder that a test run owns and the sweeps that clear up after dead runs. A
 * run counts as live while its .lock file, which lies beside its folder, is held open without
 * sharing. Sweep removes the folders of runs whose lock is free, and SweepLoose removes old data
 * folders lying directly in the parent. The sweeps work on a parent folder made for the test, away
 * from real runs.
 */
using Zorb.Platform.Hosting;

namespace Zorb.Platform.Tests.Services;

public class TestRunFolderTests
{
    [Fact]
    public void The_run_folder_holds_the_temporary_files_and_the_hosts_data_folders_which_go_on_dispose()
    {
        var run = TestRunFolder.Path;
        // GetTempPath ends in a separator and the run's path does not, so it is trimmed before
        // comparing.
        Assert.Equal(run, Path.TrimEndingDirectorySeparator(Path.GetTempPath()));
        Assert.True(File.Exists(run + ".lock"));
        string data;
        using (var host = new HeadlessHost())
        {
            data = host.DataPath;
            Assert.Equal(run, Path.GetDirectoryName(data));
            // Nested content makes sure that disposing the host deletes a folder that is not
            // empty.
            Directory.CreateDirectory(Path.Combine(data, "cache"));
            File.WriteAllText(Path.Combine(data, "cache", "a.txt"), "x");
        }
        Assert.False(Directory.Exists(data));
    }

    [Fact]
    public void A_sweep_deletes_the_folders_of_dead_runs_and_keeps_those_of_live_ones()
    {
        var parent = Directory.CreateTempSubdirectory("runs-").FullName;
        try
        {
            string Run(string id)
            {
                var dir = Path.Combine(parent, id);
                Directory.CreateDirectory(Path.Combine(dir, "zorb-test-1", "Cache"));
                File.WriteAllText(Path.Combine(dir, "zorb-test-1", "Cache", "p.jpg"), "x");
                // A lock file that nobody holds is what a dead run leaves behind.
                File.WriteAllText(dir + ".lock", "");
                return dir;
            }
            var dead = Run("1-dead");
            var live = Run("2-live");
            var fresh = Path.Combine(parent, "3-starting");
            Directory.CreateDirectory(fresh); // made a moment ago, its lock not yet seen: left alone
            // This handle plays the live run. It closes as soon as the sweep returns, so the next
            // sweep finds the lock free.
            using (new FileStream(live + ".lock", FileMode.Open, FileAccess.ReadWrite, FileShare.None))
                TestRunFolder.Sweep(parent);

            Assert.False(Directory.Exists(dead));
            Assert.False(File.Exists(dead + ".lock"));
            Assert.True(File.Exists(Path.Combine(live, "zorb-test-1", "Cache", "p.jpg")));
            Assert.True(File.Exists(live + ".lock"));
            Assert.True(Directory.Exists(fresh));

            // Its run gone, the live folder goes with the next sweep.
            TestRunFolder.Sweep(parent);
            Assert.False(Directory.Exists(live));

            // Data folders that earlier builds left loose: the old ones go, a fresh one and others stay.
            string Loose(string name, int hoursAgo)
            {
                var dir = Path.Combine(parent, name);
                Directory.CreateDirectory(dir);
                // Creating the folder stamps it with the present time, so the age is set
                // afterwards.
                Directory.SetLastWriteTimeUtc(dir, DateTime.UtcNow.AddHours(-hoursAgo));
                return dir;
            }
            // Name and age must both match: the second folder has the right name but is new, and
            // zorb-test-notes is two hours old but has no GUID in its name.
            var old = Loose("zorb-test-" + Guid.NewGuid().ToString("N"), 2);
            var recent = Loose("zorb-test-" + Guid.NewGuid().ToString("N"), 0);
            var other = Loose("zorb-test-notes", 2);
            TestRunFolder.SweepLoose(parent);
            Assert.False(Directory.Exists(old));
            Assert.True(Directory.Exists(recent));
            Assert.True(Directory.Exists(other));
        }
        finally
        {
            Directory.Delete(parent, true);
        }
    }
}
