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

    public string FilePath { get; }

    public JsonSettingsStore(string dataPath)
    {
        FilePath = Path.Combine(dataPath, FileName);
        Load();
    }

    void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var doc = JsonSerializer.Deserialize<Document>(File.ReadAllBytes(FilePath), options) ?? throw new JsonException("empty document");
            foreach (var (k, v) in doc.strings ?? []) values[k] = v ?? "";
            foreach (var (k, v) in doc.ints ?? []) values[k] = v;
            foreach (var (k, v) in doc.floats ?? []) values[k] = v;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            values.Clear();
            SetAside(e);
        }
        catch (IOException e)
        {
            // An unreadable file is left where it is: it may be fine again next run.
            Debug.LogError($"settings: cannot read {FileName} ({e.Message}); starting empty");
        }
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
        catch (IOException e)
        {
            Debug.LogError($"settings: {FileName} is damaged and cannot be set aside ({e.Message}); starting empty");
        }
    }

    public override void Save()
    {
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
        var temp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(fs, doc, options);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The values stay in memory and the old file stays whole; the next save tries again.
            Debug.LogError($"settings: cannot write {FileName} ({e.Message})");
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
