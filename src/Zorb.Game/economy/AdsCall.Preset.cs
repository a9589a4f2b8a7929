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
        // The name comes from the server and becomes a file name: only a plain name is taken.
        if (!SafePath.IsSafeName(name + ".mp4") || PresetPath(name) is not { } path)
        {
            Debug.LogWarning("ads: a preset video name is not a plain file name; nothing played");
            Callback(2);
            return;
        }
        if (File.Exists(path)) PlayPreset(path);
        else StartCoroutine(DownloadPreset(ResourceURL.Instance.PremadeAdUrl + name + ".mp4", path));
    }

    /// <summary>The cache file of a preset video: data folder, <c>PremadeAdCache</c>, name, ".mp4".</summary>
    public static string? PresetPath(string name) =>
        SafePath.TryCombine(EngineServices.Files.DataPath, ResourceURL.Instance.PremadeAdCache + name + ".mp4", out var full) ? full : null;

    IEnumerator DownloadPreset(string url, string path)
    {
        var transfer = presetDownload = EngineServices.Http.Send(HttpRequest.Get(url));
        while (!transfer.isDone)
        {
            if (isCancel)
            {
                transfer.Cancel();
                if (presetDownload == transfer) presetDownload = null;
                yield break;
            }
            yield return null;
        }
        if (presetDownload != transfer) yield break;   // a newer request took over
        presetDownload = null;
        if (isCancel) yield break;
        if (transfer.isError || transfer.statusCode is < 200 or > 299 || transfer.bytes is not { Length: > 0 } body || !Write(path, body))
        {
            Callback(2);
            yield break;
        }
        PlayPreset(path);
    }

    // A temporary twin renamed into place: an interrupted write never leaves a file that looks cached.
    static bool Write(string path, byte[] body)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = path + ".part";
            File.WriteAllBytes(temp, body);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"ads: the preset video could not be stored: {e.Message}");
            return false;
        }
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
