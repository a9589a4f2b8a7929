namespace Zorb.Platform.Services;

/// <summary>
/// The gallery of tests: each pick takes the next queued answer (a picture, or null for a cancel)
/// and gives it back at the next frame; an empty queue answers as a cancel.
/// </summary>
public sealed class HeadlessGalleryPicker : IGalleryPicker
{
    readonly Queue<GalleryPick?> answers = new();

    /// <summary>How many picks were asked for.</summary>
    public int Requests { get; private set; }

    public bool IsOpen { get; private set; }

    public void Enqueue(GalleryPick? answer) => answers.Enqueue(answer);

    /// <summary>Queues a picture file as the next answer.</summary>
    public void EnqueueFile(string path) => answers.Enqueue(Gallery.Read(path));

    public void Pick(Action<GalleryPick?> picked)
    {
        ArgumentNullException.ThrowIfNull(picked);
        if (IsOpen)
        {
            MainThread.Post(() => picked(null));
            return;
        }
        Requests++;
        IsOpen = true;
        var answer = answers.Count > 0 ? answers.Dequeue() : null;
        MainThread.Post(() =>
        {
            IsOpen = false;
            picked(answer);
        });
    }
}
