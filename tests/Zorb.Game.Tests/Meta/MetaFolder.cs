using Zorb.Platform.Hosting;

namespace Zorb.Game.Tests.Meta;

/// <summary>A headless host over a temporary content folder that a test fills with table files.</summary>
public sealed class MetaFolder : IDisposable
{
    public string Content { get; } = Path.Combine(Path.GetTempPath(), "zorb-meta-" + Guid.NewGuid().ToString("N"));
    public HeadlessHost Host { get; }

    public MetaFolder()
    {
        Directory.CreateDirectory(Path.Combine(Content, "Meta"));
        Host = new HeadlessHost(contentDir: Content);
    }

    /// <summary>Writes a packaged table file, "Meta/" + name.</summary>
    public string Write(string relative, string text)
    {
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return relative;
    }

    /// <summary>Writes a file into the data folder's update folder, where content updates land.</summary>
    public void WriteUpdate(string relative, string text)
    {
        var path = Path.Combine(Host.DataPath, "UpdateAssets", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public string FailureLine(int row, string path) => $"读表出错 行：{row} 文件：{path}";

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Content, true); } catch (IOException) { }
    }
}
