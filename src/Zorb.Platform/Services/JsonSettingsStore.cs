using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zorb.Platform.Services;

/// <summary>
/// The settings store on disk: one JSON file ("settings.json") in the data folder, written to a
/// temporary file and renamed over the old one so that a crash never leaves half a file.
/// </summary>
public sealed class JsonSettingsStore : MemorySettingsStore
{
    public const string FileName = "settings.json";

    static readonly JsonSerializerOptions options = new()
    {
        WriteIndented = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        IncludeFields = true,
    };

    /// <summary>The file's shape: each value sits under its type, so a reload keeps what was stored.</summary>
    sealed class Document
    {
        public Dictionary<string, string>? strings;
        public Dictionary<string, int>? ints;
        public Dictionary<string, float>? floats;
    }

    /// <summary>A settings file larger than this is not read (nor overwritten): real settings are a few KB.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    public string FilePath { get; }

    /// <summary>True when the file on disk could not be read or set aside: it is left as it is, so nothing is saved over it this run.</summary>
    public bool KeepsFileUntouched { get; private set; }

    public JsonSettingsStore(string dataPath)
    {
        FilePath = Path.Combine(dataPath, FileName);
        RemoveStaleTemps(dataPath);
        Load();
    }

    const string TempSuffix = ".tmp";

    // A crash between a save's write and its rename leaves its temporary file; no save of this run has started yet.
    static void RemoveStaleTemps(string dataPath)
    {
        try
        {
            if (!Directory.Exists(dataPath)) return;
            foreach (var temp in Directory.EnumerateFiles(dataPath, FileName + ".*" + TempSuffix))
                File.Delete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"settings: a stale temporary {FileName} cannot be deleted ({e.Message})");
        }
    }

    // The store must always start: whatever the file or the folder does, the game runs with what could be read.
    void Load()
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(FilePath);
            if (!info.Exists) return;
            if (info.Length > MaxFileBytes)
            {
                LeaveUnread($"{info.Length} bytes, beyond the {MaxFileBytes} a settings file may hold");
                return;
            }
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e)
        {
            // No permission, a lock, an I/O error: it may be fine again next run.
            LeaveUnread($"{e.GetType().Name}: {e.Message}");
            return;
        }
        try
        {
            ReadOnlySpan<byte> text = bytes;
            if (text.StartsWith(Utf8Bom)) text = text[Utf8Bom.Length..];
            var doc = JsonSerializer.Deserialize<Document>(text, options) ?? throw new JsonException("empty document");
            foreach (var (k, v) in doc.strings ?? []) values[k] = v ?? "";
            foreach (var (k, v) in doc.ints ?? []) values[k] = v;
            foreach (var (k, v) in doc.floats ?? []) values[k] = v;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            values.Clear();
            SetAside(e);
        }
    }

    void LeaveUnread(string reason)
    {
        KeepsFileUntouched = true;
        Debug.LogError($"settings: cannot read {FileName} ({reason}); starting empty, and the file is left as it is");
    }

    void SetAside(Exception reason)
    {
        var broken = $"{FilePath}.broken-{DateTime.UtcNow:yyyyMMddHHmmssfff}";
        try
        {
            File.Move(FilePath, broken);
            // The reason only: values can be tokens and never reach the log.
            Debug.LogWarning($"settings: {FileName} is damaged ({reason.GetType().Name}); kept as {Path.GetFileName(broken)}, starting empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepsFileUntouched = true;
            Debug.LogError($"settings: {FileName} is damaged and cannot be set aside ({e.Message}); starting empty, and the file is left as it is");
        }
    }

    public override void Save()
    {
        if (KeepsFileUntouched)
        {
            Debug.LogOnce("settings.unsaved", $"settings: not saved this run, so that the {FileName} that could not be read is not overwritten");
            return;
        }
        var doc = new Document { strings = new(), ints = new(), floats = new() };
        foreach (var (k, v) in values)
        {
            switch (v)
            {
                case string s: doc.strings[k] = s; break;
                case int i: doc.ints[k] = i; break;
                case float f: doc.floats[k] = f; break;
            }
        }
        // A name of its own, so two saves never share a temporary file.
        var temp = $"{FilePath}.{Path.GetRandomFileName()}{TempSuffix}";
        try
        {
            // Serialised first: a value that cannot be written fails before any file is touched.
            byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(doc, options);
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e)
        {
            // The values stay in memory and the old file stays whole; the next save tries again.
            string why = e is IOException or UnauthorizedAccessException ? e.Message : e.GetType().Name;
            Debug.LogError($"settings: cannot write {FileName} ({why})");
            try { File.Delete(temp); } catch (Exception) { }
        }
    }
}
