/*
 * Checks that deleting a server-style list of files, separated by bars, stays inside the data
 * folder, using real files on disk.
 */
using Zorb.Protocol;
using Zorb.Platform.Hosting;

namespace Zorb.Game.Tests.Missions;

public class CacheClearingTests
{
    [Fact]
    public void Listed_files_go_and_entries_that_leave_the_data_folder_are_refused()
    {
        using var host = new HeadlessHost();
        var data = host.DataPath;
        Directory.CreateDirectory(Path.Combine(data, "HouseBack"));
        File.WriteAllText(Path.Combine(data, "HouseBack", "a.jpg"), "x");
        File.WriteAllText(Path.Combine(data, "b.jpg"), "x");
        // The file sits beside the data folder, and the random name keeps parallel runs apart.
        var outside = Path.Combine(Path.GetDirectoryName(data)!, "outside-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(outside, "keep");
        try
        {
            string name = Path.GetFileName(outside);
            int refused = CacheClearing.DeleteListed(data, $"HouseBack/a.jpg|../{name}|{outside}|C:/x.jpg|HouseBack/../../{name}|b.jpg|missing.jpg|");
            // The four are both climbing paths, the absolute path and the drive path; the missing
            // file and the empty last entry do not count.
            Assert.Equal(4, refused);
            Assert.False(File.Exists(Path.Combine(data, "HouseBack", "a.jpg")));
            Assert.False(File.Exists(Path.Combine(data, "b.jpg")));
            Assert.True(File.Exists(outside));
        }
        finally { File.Delete(outside); }
    }
}
