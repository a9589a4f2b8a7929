using System.Collections;
using Zorb.Platform.Services;

namespace Zorb.Game;

/// <summary>
/// What the support form and the article form do alike with their rows of picked photos: the blank test, restoring
/// saved names, deleting a photo (the later ones move up), uploading one photo, and saving the photos to the cache.
/// </summary>
public static class PhotoSlots
{
    /// <summary>Empty or only spaces, line feeds, carriage returns and tabs.</summary>
    public static bool IsBlank(string? text)
    {
        if (string.IsNullOrEmpty(text)) return true;
        foreach (char c in text)
            if (c is not (' ' or '\n' or '\r' or '\t')) return false;
        return true;
    }

    /// <summary>The saved names whose picture is still in the cache, at most <paramref name="slotCount"/>; the others are dropped (logged).</summary>
    public static List<(string name, Texture2D tex)> Restore(IEnumerable<string>? names, int slotCount, string form)
    {
        var kept = new List<(string, Texture2D)>();
        foreach (var name in names ?? [])
        {
            if (kept.Count == slotCount) break;
            if (string.IsNullOrEmpty(name) || SubmitPhotoItem.LoadCached(name) is not { } tex)
            {
                Debug.LogWarning($"{form}: stored photo {SafePath.Quote(name ?? "")} is no longer in the cache; dropped");
                continue;
            }
            kept.Add((name, tex));
        }
        return kept;
    }

    /// <summary>
    /// Deletes the photo of slot <paramref name="num"/> out of <paramref name="curCount"/>: the later photos move up one slot,
    /// the slot after the last photo hides (a full row keeps its last slot as the empty one), and the freed slot shows its add button.
    /// </summary>
    public static void Delete(SubmitPhotoItem?[] slots, ref int curCount, int num)
    {
        int count = slots.Length;
        if (num < count - 1 && num + 1 < curCount)
            for (int k = num; k <= curCount - 2; k++)
                slots[k]?.SetPhoto(slots[k + 1]?.photoName ?? "", slots[k + 1]?.PhotoTex);
        if (curCount >= count) curCount = count - 1;
        else if (curCount > 0)
        {
            slots[curCount]?.gameObject.SetActive(false);
            curCount--;
        }
        var empty = slots[curCount];
        if (empty == null) return;
        empty.SetPhoto("", null);
        empty.SetState(false);
        empty.gameObject.SetActive(true);
    }

    /// <summary>Writes each slot's photo to the cache (a file already there is kept) and empties the slot; the names in slot order.</summary>
    public static List<string> Save(IEnumerable<SubmitPhotoItem?> slots)
    {
        var names = new List<string>();
        var folder = ResourceURL.Instance.SubmitCache;
        foreach (var slot in slots)
        {
            if (slot == null || string.IsNullOrEmpty(slot.photoName)) continue;
            if (slot.PhotoTex is { pixels: { } px } tex && SubmitPhotoItem.CachePath(slot.photoName) is { } path && !File.Exists(path))
                GlobalTools.SaveCache(folder + slot.photoName + ".jpg", ImageCodec.EncodeJpeg(px, tex.width, tex.height));
            names.Add(slot.photoName);
            slot.SetPhoto("", null);
            slot.SetState(false);
        }
        return names;
    }

    /// <summary>
    /// Uploads one photo under its name to <paramref name="url"/>, waiting <paramref name="checks"/> seconds of real time at most; <paramref name="done"/> is told whether the server answered exactly "true". A transfer that fails on the
    /// wire ends at once; one still out at the last check is cancelled.
    /// </summary>
    public static IEnumerator Upload(string url, string name, Texture2D? picture, int checks, Action<bool, string> done)
    {
        var jpeg = picture is null ? null : UploadForm.Jpeg(picture);
        if (jpeg is null)
        {
            done(false, "no picture");
            yield break;
        }
        var transfer = UploadForm.Post(url, name + ".jpg", jpeg, TimeSpan.FromSeconds(checks + 1));
        // Looked at once a second; an answer inside a second is taken at the frame it lands.
        float end = Time.unscaledTime + checks;
        while (!transfer.isDone && Time.unscaledTime < end) yield return null;
        if (!transfer.isDone)
        {
            transfer.Cancel();
            done(false, "no answer");
            yield break;
        }
        done(UploadForm.IsAccepted(transfer), transfer.error ?? "reply " + SafePath.Quote(transfer.text));
    }
}
