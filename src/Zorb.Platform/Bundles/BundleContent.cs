using System.IO.Compression;
using System.Text;

namespace Zorb.Platform;

/// <summary>
/// The decoded entries of a bundle zip: template texts, models and pictures, made on any thread.
/// Entry names are plain relative names; sizes are counted while inflating, never trusted from
/// the zip's own headers.
/// </summary>
internal sealed class BundleContent
{
    public const int MaxEntries = 256;
    public const long MaxEntryBytes = 16L << 20;
    public const long MaxTotalBytes = 64L << 20;
    /// <summary>The pixels all pictures of a bundle (its own and its models') may decode to: one 8192 x 8192 picture.</summary>
    public const long MaxPicturePixels = GltfReader.MaxPicturePixels;
    static readonly string[] known = [".json", ".glb", ".png", ".jpg", ".jpeg"];

    public readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);
    public readonly Dictionary<string, GltfReader.Model> models = new(StringComparer.Ordinal);
    public readonly Dictionary<string, DecodedImage> pictures = new(StringComparer.Ordinal);

    /// <summary>Why an entry name is refused, or null when it is a plain relative name of a known kind.</summary>
    public static string? CheckName(string name)
    {
        if (name.Length == 0) return "empty name";
        if (name.Contains('\\')) return "backslash in the name";
        foreach (var segment in name.Split('/'))
            if (!SafePath.IsSafeName(segment)) return "not a plain relative name";
        var ext = Path.GetExtension(name).ToLowerInvariant();
        if (Array.IndexOf(known, ext) < 0) return $"unknown kind '{ext}'";
        return null;
    }

    /// <summary>Reads a whole bundle; throws <see cref="InvalidDataException"/> naming the bundle and the entry at fault.</summary>
    public static BundleContent Decode(byte[] zip, string source)
    {
        var content = new BundleContent();
        var entries = new List<(string name, byte[] bytes)>();
        ZipArchive archive;
        try { archive = new ZipArchive(new MemoryStream(zip, writable: false), ZipArchiveMode.Read); }
        catch (InvalidDataException e) { throw new InvalidDataException($"bundle '{source}' is not a zip: {e.Message}", e); }
        using (archive)
        {
            long total = 0;
            int count = 0;
            var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            var buffer = new byte[81920];
            foreach (var entry in archive.Entries)
            {
                var name = entry.FullName;
                if (name.EndsWith('/') && entry.Length == 0) continue; // a folder
                InvalidDataException Bad(string why) => new($"bundle '{source}', entry '{Printable(name)}': {why}");
                if (++count > MaxEntries) throw new InvalidDataException($"bundle '{source}': more than {MaxEntries} entries");
                if (CheckName(name) is { } why) throw Bad(why);
                if (!names.Add(name)) throw Bad("named twice");
                var data = new MemoryStream();
                try
                {
                    using var s = entry.Open();
                    int n;
                    while ((n = s.Read(buffer, 0, buffer.Length)) > 0)
                    {
                        total += n;
                        if (data.Length + n > MaxEntryBytes) throw Bad($"inflates past {MaxEntryBytes >> 20} MB");
                        if (total > MaxTotalBytes) throw Bad($"the bundle inflates past {MaxTotalBytes >> 20} MB");
                        data.Write(buffer, 0, n);
                    }
                }
                catch (InvalidDataException e) when (!e.Message.StartsWith($"bundle '{source}'", StringComparison.Ordinal))
                {
                    throw Bad($"damaged: {e.Message}");
                }
                entries.Add((name, data.ToArray()));
            }
        }

        // Every picture's size is read from its header before any is decoded: a bundle is refused
        // whole, not after it has taken the memory.
        var opened = new Dictionary<string, GltfReader.Opened>(StringComparer.Ordinal);
        long pixels = 0;
        foreach (var (name, bytes) in entries)
        {
            InvalidDataException Bad(string why) => new($"bundle '{source}', entry '{Printable(name)}': {why}");
            try
            {
                switch (Path.GetExtension(name).ToLowerInvariant())
                {
                    case ".json":
                        content.texts[name] = new UTF8Encoding(false, true).GetString(bytes);
                        continue;
                    case ".glb":
                        var model = opened[name] = GltfReader.Open(bytes, name);
                        pixels += model.pixels;
                        break;
                    default:
                        if (ImageCodec.TryReadInfo(bytes, out int w, out int h, out _)) pixels += (long)w * h;
                        break;
                }
            }
            catch (Exception e) when (e is InvalidDataException or DecoderFallbackException)
            {
                throw Bad(e.Message);
            }
            if (pixels > MaxPicturePixels) throw Bad($"the bundle's pictures hold more than {MaxPicturePixels} pixels");
        }
        for (int i = 0; i < entries.Count; i++)
        {
            var (name, bytes) = entries[i];
            // The inflated bytes go as their entry is decoded.
            entries[i] = default;
            try
            {
                if (opened.TryGetValue(name, out var model)) content.models[name] = GltfReader.Finish(model);
                else if (!content.texts.ContainsKey(name)) content.pictures[name] = ImageCodec.Decode(bytes);
            }
            catch (Exception e) when (e is InvalidDataException or ImageDecodeException)
            {
                throw new InvalidDataException($"bundle '{source}', entry '{Printable(name)}': {e.Message}", e);
            }
        }
        return content;
    }

    static string Printable(string name)
    {
        var sb = new StringBuilder(name.Length);
        foreach (var c in name) sb.Append(char.IsControl(c) ? '?' : c);
        return sb.Length > 120 ? sb.ToString(0, 120) + "..." : sb.ToString();
    }
}
