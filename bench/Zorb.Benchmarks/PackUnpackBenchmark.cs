/*
 * Setup builds the pack in memory once, and keeps the same file bytes in a plain list for the
 * baseline. Before each iteration Fresh wipes the working folder and writes the pack back to disk,
 * so both benchmarks write into folders that don't exist yet. Unpack reads that pack;
 * WriteDirectly ignores it and writes from the list.
 */
using BenchmarkDotNet.Attributes;
using Zorb.Game;
using Zorb.Tools.PackWriter;

namespace Zorb.Benchmarks;

/// <summary>
/// The first-run unpack of a two-level pack of about 40 MB (an outer pack whose records are inner packs)
/// against writing the same files straight to disk, the floor (goal: within 2x of it).
/// </summary>
[MemoryDiagnoser]
public class PackUnpackBenchmark
{
    /// <summary>
    /// 4 folders of 100 files of 102,400 bytes come to 40,960,000 bytes.
    /// </summary>
    const int Folders = 4, FilesPerFolder = 100, FileBytes = 100 * 1024;

    string root = "", packPath = "", download = "", assets = "", direct = "";
    byte[] pack = [];
    (string Folder, string Name, byte[] Bytes)[] files = [];

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "zorb-unpack-bench-" + Environment.ProcessId);
        packPath = Path.Combine(root, "first.bytes");
        download = Path.Combine(root, "download");
        assets = Path.Combine(root, "AssetsPack");
        direct = Path.Combine(root, "direct");
        // The fixed seed gives the same bytes on each run, and random bytes hardly compress, so
        // the pack stays near its full size.
        var random = new Random(7);
        var list = new List<(string, string, byte[])>();
        var outer = new List<(string, byte[])>();
        for (var f = 0; f < Folders; f++)
        {
            var folder = "Folder" + f;
            var inner = new List<(string, byte[])>();
            for (var i = 0; i < FilesPerFolder; i++)
            {
                var bytes = new byte[FileBytes];
                random.NextBytes(bytes);
                var name = $"file{i}.bin";
                inner.Add(($@"C:\build\{folder}\{name}", bytes));
                list.Add((folder, name, bytes));
            }
            outer.Add(($@"C:\build\out\{folder}", NrbfPack.Write(inner)));
        }
        pack = NrbfPack.Write(outer);
        files = [.. list];
    }

    /// <summary>
    /// With an iteration setup BenchmarkDotNet by default calls the benchmark once per iteration,
    /// so no call finds files left by the one before.
    /// </summary>
    [IterationSetup]
    public void Fresh()
    {
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        Directory.CreateDirectory(root);
        File.WriteAllBytes(packPath, pack);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    [Benchmark]
    public void Unpack() => new GZipCompress().DeCompressFirst(packPath, download, assets);

    [Benchmark(Baseline = true)]
    public void WriteDirectly()
    {
        foreach (var (folder, name, bytes) in files)
        {
            var dir = Path.Combine(direct, folder);
            // Does nothing when the folder exists, so it is called for each file and its small
            // cost counts in the floor.
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, name), bytes);
        }
    }
}
