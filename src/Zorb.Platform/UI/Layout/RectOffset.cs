/*
 * Stores four side widths and marks the owning group's layout when one really changes. LayoutGroup
 * sets the owner when it takes the padding; until then, changes are stored without marking
 * anything.
 */
namespace Zorb.Platform.UI;

/// <summary>Padding of a layout group in canvas units.</summary>
public sealed class RectOffset : ICloneOnInstantiate
{
    int leftV, rightV, topV, bottomV;

    /// <summary>The group whose padding this is, told when a side changes.</summary>
    internal LayoutGroup? owner;

    /// <summary>
    /// The copy starts with no owner; LayoutGroup.OnCloned then points it at the cloned group, so
    /// its changes don't mark the source group.
    /// </summary>
    public object CloneForInstantiate() => new RectOffset(leftV, rightV, topV, bottomV);

    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom)
    {
        leftV = left; rightV = right; topV = top; bottomV = bottom;
    }

    public int left { get => leftV; set => Set(ref leftV, value); }
    public int right { get => rightV; set => Set(ref rightV, value); }
    public int top { get => topV; set => Set(ref topV, value); }
    public int bottom { get => bottomV; set => Set(ref bottomV, value); }

    void Set(ref int side, int value)
    {
        if (side == value) return;
        side = value;
        if (owner != null) LayoutRebuilder.SetDirty(owner);
    }

    public int horizontal => leftV + rightV;
    public int vertical => topV + bottomV;

    public override string ToString() => $"(l:{leftV}, r:{rightV}, t:{topV}, b:{bottomV})";
}
