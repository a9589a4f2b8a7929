using System.Runtime.Serialization;
using System.Collections;
using System.Formats.Nrbf;

namespace Zorb.Game;

/// <summary>A pack that cannot be unpacked: not a pack, too large, or a record that is not a file.</summary>
public sealed class PackFormatException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The resource pack reader: a bare NRBF stream whose root is an untyped list of
/// <see cref="SerializeFileInfo"/> records. Only the restricted NRBF reader touches the bytes, so
/// a pack can name no type to build; only file records are accepted and each is written under a
/// plain name inside its folder.
/// </summary>
public sealed class GZipCompress
{
    public const string FirstPackMark = "FirstDownLoad";
    /// <summary>The largest pack file read into memory (the first-run pack is about 42 MB).</summary>
    public const long DefaultMaxPackBytes = 256L * 1024 * 1024;
    /// <summary>The most bytes a whole unpack may write, counted as files are written.</summary>
    public const long DefaultMaxUnpackedBytes = 512L * 1024 * 1024;
    public const int MaxRecords = 100_000;

    static GZipCompress? instance;

    static GZipCompress() => Engine.RegisterReset(() => instance = null);

    public long MaxPackBytes = DefaultMaxPackBytes;
    public long MaxUnpackedBytes = DefaultMaxUnpackedBytes;
    public bool isfirst = true;
    long written;

    public static GZipCompress GetInstance() => instance ??= new GZipCompress();

    /// <summary>
    /// Unpacks the first-run pack: its records into <paramref name="dirPath"/>, then each record
    /// whose name lacks "FirstDownLoad" as an inner pack into <paramref name="assetsPackRoot"/>/its name.
    /// Every pack is deleted once read. On any failure the pack and everything this unpack wrote
    /// are deleted, so the next launch downloads afresh instead of failing on the same file.
    /// </summary>
    public void DeCompressFirst(string filePath, string dirPath, string assetsPackRoot)
    {
        written = 0;
        var made = new List<string>();
        try
        {
            var outer = DeCompress(filePath, dirPath, made);
            isfirst = false;
            foreach (var name in outer)
            {
                if (name.Contains(FirstPackMark, StringComparison.Ordinal)) continue;
                var inner = Path.Combine(dirPath, name);
                var target = SafePath.Combine(assetsPackRoot, name);
                if (!Directory.Exists(target)) made.Add(target);
                DeCompress(inner, target, made);
            }
        }
        catch (Exception e) when (e is PackFormatException or IOException or UnauthorizedAccessException or UnsafePathException)
        {
            foreach (var path in made) TryDelete(path);
            TryDelete(filePath);
            throw e as PackFormatException ?? new PackFormatException(e.Message, e);
        }
    }

    /// <summary>Unpacks one pack into a folder and deletes the pack; returns the names written, in order.</summary>
    List<string> DeCompress(string filePath, string dirPath, List<string> made)
    {
        var length = new FileInfo(filePath).Length;
        if (length > MaxPackBytes) throw new PackFormatException($"a pack of {length} bytes is beyond the {MaxPackBytes} allowed");
        Directory.CreateDirectory(dirPath);
        var records = Read(File.ReadAllBytes(filePath));
        var names = new List<string>(records.Count);
        foreach (var r in records)
        {
            if (r.OutputName is not { } name) continue;
            written += r.FileBuffer.Length;
            if (written > MaxUnpackedBytes) throw new PackFormatException($"the pack unpacks to more than {MaxUnpackedBytes} bytes");
            var path = SafePath.Combine(dirPath, name);
            made.Add(path);
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, r.FileBuffer);
            File.Move(temp, path, overwrite: true);
            names.Add(name);
        }
        File.Delete(filePath);
        return names;
    }

    /// <summary>Reads the file records of one pack; throws <see cref="PackFormatException"/> for anything else.</summary>
    public static List<SerializeFileInfo> Read(byte[] pack)
    {
        try
        {
            using var ms = new MemoryStream(pack, writable: false);
            if (NrbfDecoder.Decode(ms) is not ClassRecord root || !root.TypeNameMatches(typeof(ArrayList)))
                throw new PackFormatException("the pack's root is not a list");
            var size = root.GetInt32("_size");
            if (root.GetArrayRecord("_items") is not SZArrayRecord<SerializationRecord> itemsRecord)
                throw new PackFormatException("the pack's list holds no object array");
            var items = itemsRecord.GetArray();
            if (size < 0 || size > items.Length || size > MaxRecords) throw new PackFormatException($"the pack's list claims {size} entries");
            var files = new List<SerializeFileInfo>(size);
            for (int i = 0; i < size; i++)
            {
                if (items[i] is not ClassRecord rec || rec.TypeName.FullName != SerializeFileInfo.TypeName)
                    throw new PackFormatException($"entry {i} of the pack is not a file record");
                var name = rec.GetString("fileName") ?? throw new PackFormatException($"entry {i} has no name");
                if (rec.GetArrayRecord("fileBuffer") is not SZArrayRecord<byte> bytes) throw new PackFormatException($"entry {i} has no bytes");
                files.Add(new SerializeFileInfo(name, bytes.GetArray()));
            }
            return files;
        }
        catch (Exception e) when (e is SerializationException or InvalidCastException or KeyNotFoundException or EndOfStreamException or NotSupportedException or ArgumentException or FormatException)
        {
            throw new PackFormatException("the pack is not a valid file list: " + e.Message, e);
        }
    }

    static void TryDelete(string path)
    {
        try
        {
            if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
            else if (File.Exists(path)) File.Delete(path);
            if (File.Exists(path + ".tmp")) File.Delete(path + ".tmp");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("pack: could not delete " + path + ": " + e.Message);
        }
    }
}
