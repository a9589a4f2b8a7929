using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The server's list of cached files that changed: each is deleted under the data folder, and an entry
/// that is rooted, climbs with "..", names a drive or escapes through a separator is refused and logged.
/// </summary>
public static class CacheClearing
{
    public const string TimeKey = "CleanDataTime";

    /// <summary>The last clean time stored, 0 when absent or unreadable.</summary>
    public static long StoredTime() =>
        long.TryParse(PlayerPrefs.GetString(TimeKey, "0"), NumberStyles.Integer, CultureInfo.InvariantCulture, out long t) ? t : 0;

    public static bool IsDue(PlayerData p) => StoredTime() < p.newCleanTime;

    /// <summary>Deletes the '|' separated entries that exist; returns how many were refused.</summary>
    public static int DeleteListed(string dataPath, string extra)
    {
        int refused = 0;
        foreach (var entry in extra.Split('|'))
        {
            if (entry.Length == 0) continue;
            if (Path.IsPathRooted(entry) || entry.Contains(':') || !SafePath.TryCombine(dataPath, entry, out var full))
            {
                refused++;
                GlobalTools.DebugLog($"clear_cache: refused {SafePath.Quote(entry)}", 2);
                continue;
            }
            try
            {
                if (File.Exists(full)) File.Delete(full);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                GlobalTools.DebugLog($"clear_cache: {SafePath.Quote(entry)} not deleted: {e.Message}", 2);
            }
        }
        return refused;
    }

    /// <summary>Marks the cache as clean up to the server clock.</summary>
    public static void StoreNow() => PlayerPrefs.SetString(TimeKey, NetWork.Timestamp.ToString(CultureInfo.InvariantCulture));
}
