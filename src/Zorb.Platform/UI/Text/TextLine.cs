namespace Zorb.Platform.UI;

/// <summary>One laid-out line: its first character, its extent and where it sits (y down from the rectangle's top).</summary>
public struct TextLine
{
    public int startCharIdx;
    public int length;
    /// <summary>The drawn width, trailing spaces left out.</summary>
    public float width;
    public float height;
    public float topY;
    public float baselineY;
    public float x;
}
