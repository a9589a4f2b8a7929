/*
 * Times UpdateMgr.FindDamagedTables alone: the global setup creates a headless host over the
 * content folder and reads the table names and manifest once, so none of that cost enters the
 * measured call.
 */
using BenchmarkDotNet.Attributes;
using Zorb.Game;
using Zorb.Platform.Hosting;

namespace Zorb.Benchmarks;

/// <summary>The start-up table check: every table of "MetaList.txt" digested and compared with the packaged manifest (goal: under 10 ms).</summary>
[MemoryDiagnoser]
public class TableDigestBenchmark
{
    HeadlessHost? host;
    string[] names = [];
    ProjectManifest manifest = new();
    string updateRoot = "";

    [GlobalSetup]
    public void Setup()
    {
        var content = FindContent();
        host = new HeadlessHost(contentDir: content);
        names = UpdateMgr.ReadLocalMetaList();
        manifest = ProjectManifest.Parse(File.ReadAllText(Path.Combine(content, ProjectManifest.FileName)));
        updateRoot = Path.Combine(host.DataPath, GlobalTools.UpdateFolder);
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    /// <summary>
    /// Returning the count hands the result to BenchmarkDotNet, so the JIT cannot drop the work as
    /// dead code.
    /// </summary>
    [Benchmark]
    public int CheckTables() => UpdateMgr.FindDamagedTables(names, manifest, updateRoot).Count;

    /// <summary>
    /// Climbs from the binary's folder towards the drive root; a "content" folder without the
    /// manifest is passed over, and past the root Parent is null, which ends in the throw.
    /// </summary>
    static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(c, ProjectManifest.FileName))) return c;
        }
        throw new DirectoryNotFoundException("content");
    }
}
