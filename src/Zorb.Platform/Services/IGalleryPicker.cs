namespace Zorb.Platform.Services;

/// <summary>A picture the player chose from the device's gallery: its file name and its bytes as stored.</summary>
public sealed record GalleryPick(string FileName, byte[] Bytes);

/// <summary>
/// The device's picture gallery. One pick at a time; the answer comes on the main thread, during a
/// later frame: the chosen picture, or null when the player cancelled or nothing could be read.
/// </summary>
public interface IGalleryPicker
{
    /// <summary>Whether a pick is open; a second request while it is answers null at once.</summary>
    bool IsOpen { get; }

    void Pick(Action<GalleryPick?> picked);
}
