namespace Zorb.Platform.UI;

/// <summary>A component that reports the sizes it would like; layout groups and fitters read them.</summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    /// <summary>When several elements on one object report a size, the highest priority wins.</summary>
    int layoutPriority { get; }
}
