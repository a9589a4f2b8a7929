using Zorb.Platform.UI;

namespace Zorb.Platform;

/// <summary>
/// A UI transform placed by anchors within its parent's rectangle. Units are canvas units; world
/// space of a screen canvas is screen pixels with the origin at the bottom left.
/// </summary>
public sealed class RectTransform : Transform
{
    Vector2 anchorMinV = new(0.5f, 0.5f), anchorMaxV = new(0.5f, 0.5f), pivotV = new(0.5f, 0.5f);
    Vector2 anchoredPos, sizeD = new(100, 100);
    Vector2 sizeCache;

    public Vector2 anchorMin
    {
        get => anchorMinV;
        set { if (anchorMinV == value) return; var old = RectSize(); anchorMinV = value; Changed(old); }
    }

    public Vector2 anchorMax
    {
        get => anchorMaxV;
        set { if (anchorMaxV == value) return; var old = RectSize(); anchorMaxV = value; Changed(old); }
    }

    public Vector2 pivot
    {
        get => pivotV;
        set
        {
            if (pivotV == value) return;
            pivotV = value;
            Invalidate();
            MarkBoundsStale();
            // The group above places a child by its pivot.
            if (!LayoutRebuilder.isRebuilding) LayoutRebuilder.MarkLayoutForRebuild(this);
        }
    }

    public Vector2 anchoredPosition
    {
        get => anchoredPos;
        set { if (anchoredPos == value) return; anchoredPos = value; Moved(); }
    }

    public Vector2 sizeDelta
    {
        get => sizeD;
        set { if (sizeD == value) return; var old = RectSize(); sizeD = value; Changed(old); }
    }

    public Vector3 anchoredPosition3D
    {
        get => new(anchoredPos, localPos.Z);
        set
        {
            var ap = new Vector2(value.X, value.Y);
            if (ap == anchoredPos && value.Z == localPos.Z) return;
            anchoredPos = ap;
            localPos.Z = value.Z;
            Moved();
        }
    }

    public Vector2 offsetMin
    {
        get => anchoredPos - sizeD * pivotV;
        set
        {
            var d = value - offsetMin;
            if (d == Vector2.Zero) return;
            var old = RectSize();
            sizeD -= d;
            anchoredPos += d * (Vector2.One - pivotV);
            Changed(old);
        }
    }

    public Vector2 offsetMax
    {
        get => anchoredPos + sizeD * (Vector2.One - pivotV);
        set
        {
            var d = value - offsetMax;
            if (d == Vector2.Zero) return;
            var old = RectSize();
            sizeD += d;
            anchoredPos += d * pivotV;
            Changed(old);
        }
    }

    /// <summary>After a change of size or anchors: the caches go, and a real change of size tells layout.</summary>
    void Changed(Vector2 oldSize)
    {
        Invalidate();
        MarkBoundsStale();
        var size = RectSize();
        if (size == oldSize) return;
        ResizedBounds(size - oldSize);
        LayoutRebuilder.RectSizeChanged(this, size - oldSize);
    }

    /// <summary>A new size reaches the children stretched along the axes that changed: their boxes are stale too.</summary>
    void ResizedBounds(Vector2 delta)
    {
        var c = children;
        for (int i = 0; i < c.Count; i++)
        {
            if (c[i] is not RectTransform child) continue;
            var d = delta * (child.anchorMaxV - child.anchorMinV);
            if (d == Vector2.Zero) continue;
            child.MarkBoundsStale();
            child.ResizedBounds(d);
        }
    }

    RectTransform? ParentRect => parentT as RectTransform;

    Rect ParentRectValue() => ParentRect?.rect ?? default;

    /// <summary>The rectangle in this object's own space, the pivot at the origin.</summary>
    public Rect rect
    {
        get
        {
            var size = RectSize();
            return new Rect(-pivotV.X * size.X, -pivotV.Y * size.Y, size.X, size.Y);
        }
    }

    Vector2 RectSize()
    {
        if (!rectDirty) return sizeCache;
        var p = ParentRect;
        sizeCache = p is null ? sizeD : p.RectSize() * (anchorMaxV - anchorMinV) + sizeD;
        rectDirty = false;
        TurnedClean();
        return sizeCache;
    }

    /// <summary>Sets the size delta so that the rectangle has <paramref name="size"/> under the current parent.</summary>
    internal void KeepRectSize(Vector2 size)
    {
        var parentSize = ParentRect?.RectSize() ?? Vector2.Zero;
        sizeDelta = size - parentSize * (anchorMaxV - anchorMinV);
    }

    public override Vector3 localPosition
    {
        get
        {
            var pr = ParentRectValue();
            var anchorRef = pr.min + pr.size * (anchorMinV + (anchorMaxV - anchorMinV) * pivotV);
            return new Vector3(anchorRef + anchoredPos, localPos.Z);
        }
        set
        {
            var pr = ParentRectValue();
            var anchorRef = pr.min + pr.size * (anchorMinV + (anchorMaxV - anchorMinV) * pivotV);
            var ap = new Vector2(value.X, value.Y) - anchorRef;
            if (ap == anchoredPos && value.Z == localPos.Z) return;
            anchoredPos = ap;
            localPos.Z = value.Z;
            Moved();
        }
    }

    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Edge { Left, Right, Top, Bottom }

    /// <summary>Sets the size along an axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        var parentSize = ParentRect?.RectSize() ?? Vector2.Zero;
        var s = sizeD;
        float span = parentSize[i] * (anchorMaxV[i] - anchorMinV[i]);
        if (i == 0) s.X = size - span; else s.Y = size - span;
        sizeDelta = s;
    }

    /// <summary>Anchors to one parent edge at an inset with a fixed size, as layout groups place children.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float a = end ? 1 : 0;
        var old = RectSize();
        var amin = anchorMinV; var amax = anchorMaxV;
        amin[axis] = a; amax[axis] = a;
        anchorMinV = amin; anchorMaxV = amax;
        var sd = sizeD; sd[axis] = size; sizeD = sd;
        var ap = anchoredPos;
        ap[axis] = end ? -inset - size * (1 - pivotV[axis]) : inset + size * pivotV[axis];
        anchoredPos = ap;
        Changed(old);
    }

    /// <summary>The four corners in world space: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Vector3[] corners) => WorldCorners(corners);

    void WorldCorners(Span<Vector3> corners)
    {
        var m = localToWorldMatrix;
        var r = rect;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    public void GetLocalCorners(Vector3[] corners)
    {
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>The bounding box of the world corners; for a screen canvas this is the screen rectangle.</summary>
    public Rect WorldRect()
    {
        Span<Vector3> c = stackalloc Vector3[4];
        WorldCorners(c);
        float x0 = c[0].X, x1 = c[0].X, y0 = c[0].Y, y1 = c[0].Y;
        for (int i = 1; i < 4; i++)
        {
            x0 = MathF.Min(x0, c[i].X); x1 = MathF.Max(x1, c[i].X);
            y0 = MathF.Min(y0, c[i].Y); y1 = MathF.Max(y1, c[i].Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>Whether a world (screen) point falls inside this rectangle, rotation and scale included.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        if (!Matrix4x4.Invert(localToWorldMatrix, out var inv)) return false;
        var local = Vector3.Transform(new Vector3(screenPoint, 0), inv);
        return rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>A world (screen) point in this rectangle's local space.</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        if (!Matrix4x4.Invert(localToWorldMatrix, out var inv)) return Vector2.Zero;
        var local = Vector3.Transform(new Vector3(screenPoint, 0), inv);
        return new Vector2(local.X, local.Y);
    }

    internal override void CopyValuesFrom(Transform other)
    {
        base.CopyValuesFrom(other);
        if (other is RectTransform r)
        {
            anchorMinV = r.anchorMinV; anchorMaxV = r.anchorMaxV; pivotV = r.pivotV;
            anchoredPos = r.anchoredPos; sizeD = r.sizeD;
        }
    }
}
