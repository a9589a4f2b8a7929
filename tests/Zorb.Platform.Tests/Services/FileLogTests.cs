/*
 * Checks the file log's rolling, appending and tolerance of a bad folder, using real files in a
 * temporary directory. Each log is disposed before its files are read.
 */
using Zorb.Platform.Services;

namespace Zorb.Platform.Tests.Services;

public class FileLogTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each one gets its own folder.
    /// </summary>
    readonly string dataPath = Path.Combine(Path.GetTempPath(), "zorb-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Cleanup is best effort: a file still in use or a missing folder must not fail the test.
        try { Directory.Delete(dataPath, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void TheLogRollsPastItsSizeAndKeepsFourOldFiles()
    {
        const int maxBytes = 2000;
        using (var log = new FileLog(dataPath, toConsole: false, maxBytes: maxBytes))
        {
            // Each line takes at least 53 bytes, so 400 make over 21,000, more than five files of
            // 2000 can hold. The oldest must therefore be dropped.
            Parallel.For(0, 400, i => log.Write(LogLevel.Info, $"line {i:D4} of the test"));
        }

        var logs = Path.Combine(dataPath, "logs");
        var names = Directory.GetFiles(logs).Select(f => Path.GetFileName(f)!).Order().ToArray();
        Assert.Equal(["zorb.1.log", "zorb.2.log", "zorb.3.log", "zorb.4.log", "zorb.log"], names);
        // Rolling has to happen before a write would pass the limit, and must leave no empty file.
        foreach (var file in Directory.GetFiles(logs)) Assert.InRange(new FileInfo(file).Length, 1, maxBytes);
        // Every line is whole: rolling under several writers never splits or interleaves one.
        var lines = Directory.GetFiles(logs).SelectMany(File.ReadAllLines).ToArray();
        Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[Info\] line \d{4} of the test$", l));
    }

    [Fact]
    public void TheLogAppendsAcrossRuns()
    {
        using (var log = new FileLog(dataPath, toConsole: false)) log.Write(LogLevel.Warning, "first run");
        using (var log = new FileLog(dataPath, toConsole: false)) log.Write(LogLevel.Error, "second run");

        var lines = File.ReadAllLines(Path.Combine(dataPath, "logs", "zorb.log"));
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("[Warning] first run", lines[0]);
        Assert.EndsWith("[Error] second run", lines[1]);
    }

    [Fact]
    public void AnUnusableLogFolderNeverThrows()
    {
        Directory.CreateDirectory(dataPath);
        // A file with this name keeps the log folder from being created.
        File.WriteAllText(Path.Combine(dataPath, "logs"), "a file where the folder should be");
        using var log = new FileLog(dataPath, toConsole: false);

        log.Write(LogLevel.Info, "one");
        // The second write covers the state after a first failure.
        log.Write(LogLevel.Info, "two");
    }
}
