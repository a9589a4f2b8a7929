namespace Zorb.Platform;

/// <summary>
/// A UI transform placed by anchors within its parent's rectangle. Units are canvas units; world
/// space of a screen canvas is screen pixels with the origin at the bottom left.
/// </summary>
public sealed class RectTransform : Transform
{
    Vector2 anchorMinV = new(0.5f, 0.5f), anchorMaxV = new(0.5f, 0.5f), pivotV = new(0.5f, 0.5f);
    Vector2 anchoredPos, sizeD = new(100, 100);

    public Vector2 anchorMin { get => anchorMinV; set { anchorMinV = value; Touch(); } }
    public Vector2 anchorMax { get => anchorMaxV; set { anchorMaxV = value; Touch(); } }
    public Vector2 pivot { get => pivotV; set { pivotV = value; Touch(); } }
    public Vector2 anchoredPosition { get => anchoredPos; set { anchoredPos = value; Touch(); } }
    public Vector2 sizeDelta { get => sizeD; set { sizeD = value; Touch(); } }

    public Vector3 anchoredPosition3D
    {
        get => new(anchoredPos, localPos.Z);
        set { anchoredPos = new Vector2(value.X, value.Y); localPos.Z = value.Z; Touch(); }
    }

    public Vector2 offsetMin
    {
        get => anchoredPos - sizeD * pivotV;
        set
        {
            var d = value - offsetMin;
            sizeD -= d;
            anchoredPos += d * (Vector2.One - pivotV);
            Touch();
        }
    }

    public Vector2 offsetMax
    {
        get => anchoredPos + sizeD * (Vector2.One - pivotV);
        set
        {
            var d = value - offsetMax;
            sizeD += d;
            anchoredPos += d * pivotV;
            Touch();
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
        var p = ParentRect;
        if (p is null) return sizeD;
        var ps = p.RectSize();
        return ps * (anchorMaxV - anchorMinV) + sizeD;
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
            anchoredPos = new Vector2(value.X, value.Y) - anchorRef;
            localPos.Z = value.Z;
            Touch();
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
        var amin = anchorMinV; var amax = anchorMaxV;
        amin[axis] = a; amax[axis] = a;
        anchorMinV = amin; anchorMaxV = amax;
        var sd = sizeD; sd[axis] = size; sizeD = sd;
        var ap = anchoredPos;
        ap[axis] = end ? -inset - size * (1 - pivotV[axis]) : inset + size * pivotV[axis];
        anchoredPos = ap;
        Touch();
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

    public override Matrix4x4 LocalMatrix() =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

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
