/*
 * Setup copies the repository's Meta tables into a temporary content folder, adds a generated
 * furniture table and starts a host on that folder. The benchmarks then load all tables through
 * MetaManager, load the big one through MetaDataBase, or only read and split it as the baseline.
 * Cleanup disposes the host before it deletes the folder.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.Hosting;

namespace Zorb.Benchmarks;

/// <summary>
/// Table loading: every table of the sample content, and a 100,000-row furniture table beside
/// the floor of reading the same file and splitting it into lines and cells.
/// </summary>
[MemoryDiagnoser]
public class MetaBenchmarks
{
    const string BigTable = "Meta/BigFurniture.txt";
    string content = "";
    string bigFile = "";
    HeadlessHost? host;

    [GlobalSetup]
    public void Setup()
    {
        // The GUID gives each run its own folder, so the recursive delete in Cleanup removes only
        // what this run wrote.
        content = Path.Combine(Path.GetTempPath(), "zorb-bench-meta-" + Guid.NewGuid().ToString("N"));
        var meta = Directory.CreateDirectory(Path.Combine(content, "Meta")).FullName;
        foreach (var file in Directory.GetFiles(Path.Combine(FindRepoContent(), "Meta")))
            File.Copy(file, Path.Combine(meta, Path.GetFileName(file)));
        bigFile = Path.Combine(content, BigTable);
        File.WriteAllText(bigFile, GenerateFurniture(100_000), Encoding.UTF8);
        host = new HeadlessHost(contentDir: content);
        PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        Directory.Delete(content, true);
    }

    [Benchmark]
    public bool SampleContentInit()
    {
        MetaManager.Instance.Init(true);
        return ConfigMeta.Get(1) is not null;
    }

    [Benchmark]
    public int Furniture100k() => MetaDataBase.LoadTextTable<FurnitureMeta>(BigTable)!.Count;

    [Benchmark(Baseline = true)]
    public int Furniture100kReadAndSplitFloor()
    {
        var text = File.ReadAllText(bigFile, Encoding.UTF8);
        int cells = 0;
        // Splitting on both characters leaves an empty piece inside each "\r\n", which
        // RemoveEmptyEntries drops. Each generated row has 22 cells, so 100,000 rows return
        // 2,200,000.
        foreach (var line in text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries))
            cells += line.Split('\t').Length;
        return cells;
    }

    /// <summary>
    /// Rows depend only on their index, so each run loads the same text. Ids run from 100000
    /// without repeats while other columns cycle; row 1 holds "502|502", a repeated value in one
    /// cell.
    /// </summary>
    static string GenerateFurniture(int rows)
    {
        var sb = new StringBuilder(rows * 120);
        for (int i = 0; i < rows; i++)
        {
            int id = 100_000 + i;
            sb.Append("item\t").Append(id).Append('\t').Append(1000 + i % 500).Append("\tsofa-cream_").Append(i % 97)
              .Append("\t2.1|0.9|0.9\t1\t").Append(1 + i % 14).Append('\t').Append(201 + i % 6).Append('\t').Append(301 + i % 5)
              .Append("\t401\t").Append(501 + i % 4).Append("|502\t0\t").Append(300 + i % 700).Append("\t0\t1.0\t")
              .Append(300 + i % 700).Append("\t0\t0\t1\t2026-01-01-00-00-00\t2.0|0.45|0.8\t").Append(i).Append("\r\n");
        }
        return sb.ToString();
    }

    /// <summary>
    /// Climbs from the program's folder and takes the nearest "content" that has a Meta folder
    /// inside, passing over one without it.
    /// </summary>
    static string FindRepoContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "Meta"))) return candidate;
        }
        throw new DirectoryNotFoundException("no content/Meta above " + AppContext.BaseDirectory);
    }
}
