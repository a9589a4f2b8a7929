namespace Zorb.Platform.UI;

/// <summary>Padding of a layout group in canvas units.</summary>
public sealed class RectOffset : ICloneOnInstantiate
{
    public object CloneForInstantiate() => new RectOffset(left, right, top, bottom);

    public int left, right, top, bottom;

    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom)
    {
        this.left = left; this.right = right; this.top = top; this.bottom = bottom;
    }

    public int horizontal => left + right;
    public int vertical => top + bottom;

    public override string ToString() => $"(l:{left}, r:{right}, t:{top}, b:{bottom})";
}
