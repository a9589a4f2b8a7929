using Zorb.Platform.Services;

namespace Zorb.Window.Tests;

/// <summary>The data folder's lock, which keeps a second copy of the game off the folder.</summary>
public sealed class DataFolderLockTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "zorb-lock-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void A_held_lock_refuses_a_second_holder_until_it_is_let_go()
    {
        using (var first = DataFolderLock.TryAcquire(dir))
        {
            Assert.NotNull(first);
            Assert.Null(DataFolderLock.TryAcquire(dir));
        }
        using var again = DataFolderLock.TryAcquire(dir);
        Assert.NotNull(again);
    }

    [Fact]
    public void A_lock_file_left_by_a_dead_process_does_not_block()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, DataFolderLock.FileName), "999999\n");
        using (var held = DataFolderLock.TryAcquire(dir)) Assert.NotNull(held);
        // The file names the holder for a person looking into the folder.
        Assert.Equal(Environment.ProcessId.ToString(), File.ReadAllText(Path.Combine(dir, DataFolderLock.FileName)).Trim());
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
