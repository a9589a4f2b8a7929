using StbImageWriteSharp;
using Zorb.Platform.Hosting;

namespace Zorb.Platform.Tests.Templates;

/// <summary>A throw-away content folder with a headless host reading from it.</summary>
public sealed class ContentFolder : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "zorb-content-" + Guid.NewGuid().ToString("N"));
    public HeadlessHost Host { get; }

    public ContentFolder(bool rethrow = true)
    {
        Directory.CreateDirectory(Root);
        Host = new HeadlessHost(contentDir: Root, rethrow: rethrow);
    }

    /// <summary>Writes a content file; single quotes become double quotes so JSON reads well inline.</summary>
    public ContentFolder Json(string relative, string json)
    {
        Write(relative, json.Replace('\'', '"'));
        return this;
    }

    public void Write(string relative, string text)
    {
        var full = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>Writes a solid-colour PNG of the given size.</summary>
    public ContentFolder Png(string relative, int width, int height, byte r = 255, byte g = 0, byte b = 0)
    {
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = r; rgba[i + 1] = g; rgba[i + 2] = b; rgba[i + 3] = 255; }
        var full = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        using var fs = File.Create(full);
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, fs);
        return this;
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
