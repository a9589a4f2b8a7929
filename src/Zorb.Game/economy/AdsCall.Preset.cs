using System.Collections;

namespace Zorb.Game;

public sealed partial class AdsCall
{
    /// <summary>Plays one of the server's preset videos, chosen at random; downloads it first when it is not cached.</summary>
    public void ShowPresetReward(string[]? playList, Action<int>? cb)
    {
        callback = cb;
        isCancel = false;
        timeTip = 0;
        isTip = true;
        isClosed = isRewardBack = false;
        canPlay = false;
        presetDownload?.Cancel();
        presetDownload = null;

        if (playList is not { Length: > 0 })
        {
            Debug.LogWarning("ads: the rule names no preset video");
            Callback(2);
            return;
        }
        string name = playList[random.Next(playList.Length)] ?? "";
        // The name comes from the server and becomes a file name and part of an address: a plain name only.
        if (!IsPresetName(name) || PresetPath(name) is not { } path)
        {
            Debug.LogWarning("ads: a preset video name is not a plain name of letters, digits, '_' or '-'; nothing played");
            Callback(2);
            return;
        }
        if (File.Exists(path))
        {
            if (IsPlayable(path)) PlayPreset(path);
            else Callback(2);
            return;
        }
        StartCoroutine(DownloadPreset(ResourceURL.Instance.PremadeAdUrl + Uri.EscapeDataString(name) + ".mp4", path));
    }

    int downloadSerial;

    /// <summary>The largest preset video a download may bring.</summary>
    public const long PresetMaxBytes = 64L * 1024 * 1024;

    static readonly System.Text.RegularExpressions.Regex PresetName = new("^[A-Za-z0-9_-]{1,64}$", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    public static bool IsPresetName(string name) => PresetName.IsMatch(name);

    /// <summary>The cache file of a preset video: data folder, <c>PremadeAdCache</c>, name, ".mp4"; null when it would leave the data folder.</summary>
    public static string? PresetPath(string name) =>
        SafePath.TryCombine(EngineServices.Files.DataPath, ResourceURL.Instance.PremadeAdCache + name + ".mp4", out var full) ? full : null;

    /// <summary>
    /// Whether a cached file can be handed to the player: not empty, and an MP4's "ftyp" box at byte 4
    /// (a check, not a decode). Anything else is deleted, so it is neither played as an instant end
    /// nor kept as if cached.
    /// </summary>
    public static bool IsPlayable(string path)
    {
        bool ok = false;
        try
        {
            using var f = File.OpenRead(path);
            var head = new byte[8];
            ok = f.Length >= 8 && f.Read(head, 0, 8) == 8 && head[4] == 'f' && head[5] == 't' && head[6] == 'y' && head[7] == 'p';
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"ads: the preset video could not be read: {e.Message}");
        }
        if (!ok)
        {
            Debug.LogWarning("ads: a preset video file is empty or not an MP4; it is deleted");
            Delete(path);
        }
        return ok;
    }

    // To a temporary file under a size cap, its length checked, then renamed into place: an interrupted
    // or cancelled download never leaves a file that looks cached.
    IEnumerator DownloadPreset(string url, string path)
    {
        // Each download has its own temporary name, so a superseded one cleaning up never touches the next.
        string temp = path + "." + (++downloadSerial).ToString(System.Globalization.CultureInfo.InvariantCulture) + ".download";
        try { Directory.CreateDirectory(Path.GetDirectoryName(path)!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"ads: the preset cache folder could not be made: {e.Message}");
            Callback(2);
            yield break;
        }
        var request = HttpRequest.Get(url);
        request.DownloadPath = temp;
        request.MaxFileBytes = PresetMaxBytes;
        request.Timeout = TimeSpan.FromSeconds(60);
        var transfer = presetDownload = EngineServices.Http.Send(request);
        while (!transfer.isDone)
        {
            if (isCancel)
            {
                transfer.Cancel();
                if (presetDownload == transfer) presetDownload = null;
                while (!transfer.isDone) yield return null;
                Delete(temp + ".part");
                Delete(temp);
                yield break;
            }
            yield return null;
        }
        bool current = presetDownload == transfer;
        if (current) presetDownload = null;
        if (!current || isCancel)
        {
            Delete(temp + ".part");
            Delete(temp);
            yield break;
        }
        long length = File.Exists(temp) ? new FileInfo(temp).Length : 0;
        if (transfer.isError || transfer.statusCode is < 200 or > 299 || length == 0
            || (transfer.totalBytes > 0 && length != transfer.totalBytes) || !IsPlayable(temp) || !Rename(temp, path))
        {
            Delete(temp + ".part");
            Delete(temp);
            Callback(2);
            yield break;
        }
        PlayPreset(path);
    }

    static bool Rename(string temp, string path)
    {
        try
        {
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"ads: the preset video could not be stored: {e.Message}");
            return false;
        }
    }

    static void Delete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    void PlayPreset(string path)
    {
        Music(false);
        isTip = false;
        Video.PlayFullScreen(path, played => StartCoroutine(PresetEnded(played)));
    }

    IEnumerator PresetEnded(bool played)
    {
        yield return null;   // one more frame after the end, as the player needs to let go of the screen
        if (!played)
        {
            RestoreMusic();
            Callback(2);
            yield break;
        }
        isClosed = isRewardBack = true;
        RestoreMusic();
        Callback(0);
    }
}
