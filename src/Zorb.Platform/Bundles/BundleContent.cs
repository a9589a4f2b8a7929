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
                var bytes = data.ToArray();
                try
                {
                    switch (Path.GetExtension(name).ToLowerInvariant())
                    {
                        case ".json":
                            content.texts[name] = new UTF8Encoding(false, true).GetString(bytes);
                            break;
                        case ".glb":
                            content.models[name] = GltfReader.Read(bytes, name);
                            break;
                        default:
                            content.pictures[name] = ImageCodec.Decode(bytes);
                            break;
                    }
                }
                catch (Exception e) when (e is InvalidDataException or ImageDecodeException or DecoderFallbackException)
                {
                    throw Bad(e.Message);
                }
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
