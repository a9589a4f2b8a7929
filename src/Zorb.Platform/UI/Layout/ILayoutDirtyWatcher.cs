namespace Zorb.Platform.UI;

/// <summary>A layout controller that tells, by a cheap hash of its inputs, when its layout must run again.</summary>
internal interface ILayoutDirtyWatcher
{
    int lastSignature { get; set; }
    RectTransform watchedRect { get; }
    int ComputeSignature();
}
