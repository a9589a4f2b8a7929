namespace Zorb.LocalServer;

/// <summary>The pictures one player keeps on the server, bounded by count: the newest stay.</summary>
public static class StoredPictures
{
    /// <summary>
    /// Deletes all but the <paramref name="keep"/> newest by write time of the ".jpg" files in
    /// <paramref name="folder"/> named "{prefix}..." whose name without the extension passes
    /// <paramref name="owned"/>, each with the files <paramref name="companions"/> names beside it.
    /// </summary>
    public static void KeepNewest(string folder, string prefix, Func<string, bool> owned, int keep, ServerLog log, Func<string, IEnumerable<string>>? companions = null)
    {
        List<FileInfo> old;
        try
        {
            old = new DirectoryInfo(folder).EnumerateFiles(prefix + "*.jpg")
                .Where(f => owned(f.Name[..^4]))
                .OrderByDescending(f => f.LastWriteTimeUtc).ThenByDescending(f => f.Name, StringComparer.Ordinal)
                .Skip(keep)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Info($"{folder}: the stored pictures could not be listed ({e.Message})");
            return;
        }
        foreach (var file in old)
        {
            try
            {
                file.Delete();
                foreach (var other in companions?.Invoke(file.Name[..^4]) ?? []) File.Delete(Path.Combine(folder, other));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Info($"{file.Name}: an older picture was not deleted ({e.Message})");
            }
        }
    }
}
