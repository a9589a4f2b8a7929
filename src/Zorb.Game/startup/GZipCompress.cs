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
    /// <summary>The most files a whole unpack may write: a real first-run pack holds a few thousand.</summary>
    public const int DefaultMaxUnpackedFiles = 20_000;
    /// <summary>What a file takes on the disk at least, and the unit it grows by: an empty file still costs its block.</summary>
    public const int DiskBlockBytes = 4096;
    public const int MaxRecords = 100_000;

    static GZipCompress? instance;

    static GZipCompress() => Engine.RegisterReset(() => instance = null);

    public long MaxPackBytes = DefaultMaxPackBytes;
    public long MaxUnpackedBytes = DefaultMaxUnpackedBytes;
    public int MaxUnpackedFiles = DefaultMaxUnpackedFiles;
    public bool isfirst = true;
    long written;
    int filesWritten;

    public static GZipCompress GetInstance() => instance ??= new GZipCompress();

    /// <summary>
    /// Unpacks the first-run pack: each record whose name lacks "FirstDownLoad" is an inner pack,
    /// unpacked into <paramref name="assetsPackRoot"/>/its name straight from the outer pack's
    /// decoded bytes (an inner pack is read only once, so it does not go through the disk), and
    /// the pack is deleted once all is written. On any failure, whatever its kind, the pack and everything
    /// this unpack wrote are deleted and a <see cref="PackFormatException"/> is thrown, so the next try
    /// downloads afresh instead of failing on the same file.
    /// <paramref name="dirPath"/> is the download folder the pack lies in.
    /// </summary>
    public void DeCompressFirst(string filePath, string dirPath, string assetsPackRoot)
    {
        written = 0;
        filesWritten = 0;
        var made = new List<string>();
        try
        {
            var length = new FileInfo(filePath).Length;
            if (length > MaxPackBytes) throw new PackFormatException($"a pack of {length} bytes is beyond the {MaxPackBytes} allowed");
            Directory.CreateDirectory(dirPath);
            List<(string Target, byte[] Bytes)> inners = [];
            using (var pack = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan))
                foreach (var (recorded, bytes) in Decode(pack))
                    if (SerializeFileInfo.NameOf(recorded) is { } name && !name.Contains(FirstPackMark, StringComparison.Ordinal))
                        inners.Add((SafePath.Combine(assetsPackRoot, name), bytes.GetArray()));
            // The next inner pack is decoded while the files of this one are written.
            Task<List<(string, SZArrayRecord<byte>)>>? next = inners.Count > 0 ? DecodeLater(inners[0].Bytes) : null;
            for (int i = 0; i < inners.Count; i++)
            {
                var records = next!.GetAwaiter().GetResult();
                next = i + 1 < inners.Count ? DecodeLater(inners[i + 1].Bytes) : null;
                var target = inners[i].Target;
                if (!Directory.Exists(target)) made.Add(target);
                Directory.CreateDirectory(target);
                WriteFiles(target, records, made);
            }
            isfirst = false;
            File.Delete(filePath);
        }
        catch (Exception e)
        {
            // Whatever broke (the reader, the disk, a record the reader let through), the pack is not
            // whole: kept, it would fail the same way on every start.
            foreach (var path in made) TryDelete(path);
            TryDelete(filePath);
            throw e as PackFormatException ?? new PackFormatException(e.GetType().Name + ": " + e.Message, e);
        }
    }

    /// <summary>
    /// Writes one inner pack's records into its folder. The limit is checked and every path noted
    /// before the first byte is written; the files are then written a few at a time, since writing
    /// tens of megabytes is most of an unpack. A later record of a name replaces an earlier one.
    /// </summary>
    void WriteFiles(string dirPath, List<(string Recorded, SZArrayRecord<byte> Bytes)> records, List<string> made)
    {
        var byName = new Dictionary<string, SZArrayRecord<byte>>(records.Count, StringComparer.Ordinal);
        foreach (var (recorded, bytes) in records)
            if (SerializeFileInfo.NameOf(recorded) is { } name) byName[name] = bytes;
        var files = new List<(string Path, SZArrayRecord<byte> Bytes)>(byName.Count);
        foreach (var (name, bytes) in byName)
        {
            // Counted as the disk holds it: many small or empty files cost their blocks, not their bytes.
            written += DiskBytes(bytes.Length);
            if (written > MaxUnpackedBytes) throw new PackFormatException($"the pack unpacks to more than {MaxUnpackedBytes} bytes");
            if (++filesWritten > MaxUnpackedFiles) throw new PackFormatException($"the pack unpacks to more than {MaxUnpackedFiles} files");
            var path = SafePath.Combine(dirPath, name);
            made.Add(path);
            files.Add((path, bytes));
        }
        // Written in place: nothing reads the pack's folders before the marker, which comes after
        // the whole unpack, and the pack itself is deleted last, so a broken unpack is simply redone.
        try
        {
            Parallel.ForEach(files, new ParallelOptions { MaxDegreeOfParallelism = WriteThreads }, f => File.WriteAllBytes(f.Path, f.Bytes.GetArray()));
        }
        catch (AggregateException e) when (e.InnerException is IOException or UnauthorizedAccessException)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
        }
    }

    /// <summary>The disk a file of this many bytes takes: whole blocks, one at least.</summary>
    public static long DiskBytes(long length) => Math.Max(1, (length + DiskBlockBytes - 1) / DiskBlockBytes) * DiskBlockBytes;

    static Task<List<(string, SZArrayRecord<byte>)>> DecodeLater(byte[] pack) =>
        Task.Run(() =>
        {
            using var ms = new MemoryStream(pack, writable: false);
            return Decode(ms);
        });

    static readonly int WriteThreads = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    /// <summary>Reads the file records of one pack; throws <see cref="PackFormatException"/> for anything else.</summary>
    public static List<SerializeFileInfo> Read(byte[] pack)
    {
        using var ms = new MemoryStream(pack, writable: false);
        var records = Decode(ms);
        try
        {
            return [.. records.Select(r => new SerializeFileInfo(r.Recorded, r.Bytes.GetArray()))];
        }
        catch (Exception e)
        {
            throw new PackFormatException("the pack's bytes cannot be read: " + e.Message, e);
        }
    }

    // The whole structure is checked before the first record is handed out, so a damaged pack
    // fails before anything is written; the bytes are taken from the decoded records one at a time.
    static List<(string Recorded, SZArrayRecord<byte> Bytes)> Decode(Stream pack)
    {
        try
        {
            if (NrbfDecoder.Decode(pack, leaveOpen: true) is not ClassRecord root || !root.TypeNameMatches(typeof(ArrayList)))
                throw new PackFormatException("the pack's root is not a list");
            var size = root.GetInt32("_size");
            if (root.GetArrayRecord("_items") is not SZArrayRecord<SerializationRecord> itemsRecord)
                throw new PackFormatException("the pack's list holds no object array");
            var items = itemsRecord.GetArray();
            if (size < 0 || size > items.Length || size > MaxRecords) throw new PackFormatException($"the pack's list claims {size} entries");
            var files = new List<(string, SZArrayRecord<byte>)>(size);
            for (int i = 0; i < size; i++)
            {
                if (items[i] is not ClassRecord rec || rec.TypeName.FullName != SerializeFileInfo.TypeName)
                    throw new PackFormatException($"entry {i} of the pack is not a file record");
                var name = rec.GetString("fileName") ?? throw new PackFormatException($"entry {i} has no name");
                if (rec.GetArrayRecord("fileBuffer") is not SZArrayRecord<byte> bytes) throw new PackFormatException($"entry {i} has no bytes");
                files.Add((name, bytes));
            }
            return files;
        }
        catch (Exception e) when (e is not PackFormatException)
        {
            // Any failure of the reader is a damaged pack: its exceptions differ by what is wrong
            // (a record referring to itself throws InvalidOperationException), none is the game's fault.
            throw new PackFormatException("the pack is not a valid file list: " + e.Message, e);
        }
    }

    static void TryDelete(string path)
    {
        try
        {
            if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
            else if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("pack: could not delete " + path + ": " + e.Message);
        }
    }
}
