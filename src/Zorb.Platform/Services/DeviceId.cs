namespace Zorb.Platform.Services;

/// <summary>The stable id of this installation: a random GUID written once to "device-id" in the data folder.</summary>
public static class DeviceId
{
    public const string FileName = "device-id";

    /// <summary>The stored id, or a new one stored now; a damaged file is replaced. Falls back to an id for this run when the folder is not writable.</summary>
    public static string LoadOrCreate(string dataPath)
    {
        var path = Path.Combine(dataPath, FileName);
        try
        {
            if (File.Exists(path) && Guid.TryParseExact(File.ReadAllText(path).Trim(), "D", out var stored)) return stored.ToString("D");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"device id: cannot read {FileName} ({e.Message})");
        }

        var id = Guid.NewGuid().ToString("D");
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(dataPath);
            File.WriteAllText(temp, id);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"device id: cannot write {FileName} ({e.Message}); the id lasts for this run only");
        }
        return id;
    }
}
