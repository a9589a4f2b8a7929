namespace Zorb.Game;

public sealed partial class MainUI
{
    /// <summary>A new share picture under the main canvas, or null when its template or the canvas is missing.</summary>
    public ShareWaterMark? GetShareImage() => GetShareImage<ShareWaterMark>();
}
