/*
 * Write stamps a line, then under one lock sends it to standard error and to the file. The first
 * write opens the file, not the constructor, so folder or disk errors surface inside Write's
 * catch. The running size decides when Roll shifts the numbered files, after which Open starts a
 * new one. The first file error sets a flag that keeps this instance on the console alone.
 */
namespace Zorb.Platform.Services;

/// <summary>
/// The desktop log: lines to the console and to "logs/zorb.log" in the data folder, rolled to
/// zorb.1.log .. zorb.4.log past 1 MB. Thread-safe, and it never throws: logging must not break the game.
/// </summary>
public sealed class FileLog : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 1024 * 1024;
    public const int DefaultKeep = 4;

    readonly object gate = new();
    readonly string folder;
    readonly long maxBytes;
    readonly int keep;
    readonly bool toConsole;
    StreamWriter? writer;
    /// <summary>
    /// Bytes in the open file: set from its length by Open, then raised by each write under the
    /// lock.
    /// </summary>
    long size;
    bool failed;

    public string FilePath { get; }

    public FileLog(string dataPath, bool toConsole = true, long maxBytes = DefaultMaxBytes, int keep = DefaultKeep)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(keep, 1);
        folder = Path.Combine(dataPath, "logs");
        FilePath = Path.Combine(folder, "zorb.log");
        this.maxBytes = maxBytes;
        this.keep = keep;
        this.toConsole = toConsole;
    }

    public void Write(LogLevel level, string message)
    {
        var line = $"{DeviceClock.Now:yyyy-MM-dd HH:mm:ss.fff} [{level}] {message}";
        lock (gate)
        {
            if (toConsole)
            {
                try { Console.Error.WriteLine(line); } catch (Exception) { }
            }
            if (failed) return;
            try
            {
                writer ??= Open();
                long bytes = System.Text.Encoding.UTF8.GetByteCount(line) + Environment.NewLine.Length;
                // With a limit of 1000, size 950 and a 60-byte line roll first, while 50 bytes
                // still fit. An empty file takes a line of any length, as rolling would gain
                // nothing.
                if (size > 0 && size + bytes > maxBytes)
                {
                    Roll();
                    writer = Open();
                }
                writer.WriteLine(line);
                size += bytes;
            }
            catch (Exception e)
            {
                // A full disk or a locked file turns the file log off; the console keeps the lines.
                failed = true;
                writer?.Dispose();
                writer = null;
                try { Console.Error.WriteLine($"[Warning] log file {FilePath} unusable ({e.Message}); logging to the console only"); } catch (Exception) { }
            }
        }
    }

    StreamWriter Open()
    {
        Directory.CreateDirectory(folder);
        var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
        size = stream.Length;
        return new StreamWriter(stream, new System.Text.UTF8Encoding(false)) { AutoFlush = true };
    }

    void Roll()
    {
        // Closed first, because Windows refuses to move a file held open without delete sharing.
        writer?.Dispose();
        writer = null;
        string Numbered(int n) => Path.Combine(folder, $"zorb.{n}.log");
        File.Delete(Numbered(keep));
        // Highest number first, so no file is overwritten before it has moved: with keep 4, 3
        // becomes 4, 2 becomes 3, 1 becomes 2.
        for (int n = keep - 1; n >= 1; n--)
        {
            if (File.Exists(Numbered(n))) File.Move(Numbered(n), Numbered(n + 1), overwrite: true);
        }
        File.Move(FilePath, Numbered(1), overwrite: true);
    }

    public void Dispose()
    {
        lock (gate)
        {
            writer?.Dispose();
            writer = null;
        }
    }
}
