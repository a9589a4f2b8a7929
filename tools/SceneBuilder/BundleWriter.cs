/*
 * Gathers a bundle's entries in memory and turns them into one zip archive. A recipe's Build fills
 * it through Add and AddText, and the caller then takes the bytes from Write.
 */
using System.IO.Compression;
using System.Text;

namespace Zorb.SceneBuilder;

/// <summary>Zips a bundle's entries in name order with one fixed timestamp, so the same content gives the same bytes.</summary>
public sealed class BundleWriter
{
    static readonly DateTimeOffset Stamp = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);
    readonly SortedDictionary<string, byte[]> entries = new(StringComparer.Ordinal);

    public BundleWriter Add(string name, byte[] data)
    {
        if (!entries.TryAdd(name, data)) throw new ArgumentException($"entry '{name}' added twice");
        return this;
    }

    /// <summary>
    /// Line ends become \n and no byte order mark is written, so the same text gives the same bytes
    /// on each system.
    /// </summary>
    public BundleWriter AddText(string name, string text) => Add(name, new UTF8Encoding(false).GetBytes(text.ReplaceLineEndings("\n")));

    public IReadOnlyCollection<string> Names => entries.Keys;

    public byte[] Write()
    {
        var ms = new MemoryStream();
        // Disposing the archive writes the zip's directory, so the bytes are taken only after this
        // block.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, data) in entries)
            {
                var e = zip.CreateEntry(name, CompressionLevel.SmallestSize);
                e.LastWriteTime = Stamp;
                using var s = e.Open();
                s.Write(data);
            }
        return ms.ToArray();
    }
}
