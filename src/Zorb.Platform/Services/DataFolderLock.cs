namespace Zorb.Platform.Services;

/// <summary>
/// Keeps a second copy of the game off a data folder this one uses: the two settings stores would
/// drop each other's keys. The lock is an exclusive hold on "zorb.lock" in the folder for the run;
/// the system lets go of it when the process ends in any way, so a file left by a dead copy never
/// blocks the next start.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "zorb.lock";

    readonly FileStream stream;

    DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>Takes the folder's lock; null when another process holds it. A folder that cannot be written throws as any write there would.</summary>
    public static DataFolderLock? TryAcquire(string dataPath)
    {
        Directory.CreateDirectory(dataPath);
        var path = Path.Combine(dataPath, FileName);
        FileStream stream;
        try
        {
            // FileShare.None is an exclusive advisory lock on Unix and a sharing lock on Windows.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            return null;
        }
        try
        {
            stream.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
            stream.Write(pid);
            stream.Flush();
        }
        catch (IOException) { } // the hold is what counts; the id is a courtesy for a person reading the folder
        return new DataFolderLock(stream);
    }

    public void Dispose() => stream.Dispose();
}
