using System.Collections;
using Zorb.Platform.UI;

namespace Zorb.Platform;

/// <summary>Position, rotation and scale of an object and its place among its parent's children.</summary>
public class Transform : Component, IEnumerable<Transform>
{
    internal Transform? parentT;
    internal readonly List<Transform> children = new();
    protected Vector3 localPos;
    Quaternion localRot = Quaternion.Identity;
    Vector3 localScl = Vector3.One;

    // Caches with a dirty flag each; a set flag is set on the whole subtree below, so marking stops
    // at the first node already dirty and a clean node has clean ancestors.
    Matrix4x4 worldCache;
    bool worldDirty = true;
    private protected bool rectDirty = true;
    // The children with a clean cache, listed as they turn clean, so voiding a node's subtree visits
    // only those: moving a long list's content does not touch the rows that were never drawn.
    List<Transform>? cleanChildren;
    bool listedClean;

    // The box around this node's rectangle and everything below it, in this node's own space. It is
    // stale from a changed node up to the root (a stale node has stale ancestors), so a node that only
    // moves leaves its own box and those below it alone: a flung list recomputes no row's box.
    Rect subtreeBounds;
    bool boundsDirty = true;
    // This node's box in its parent's space, written when the parent's box is computed and valid
    // while the parent's box is: a child that moves or changes makes its parent's box stale.
    Rect boundsInParent;
    // Whether something in the subtree may draw beyond the rectangles (overflowing text, custom
    // triangles, particles): then the box proves nothing to the draw list.
    bool overflows;
    // The axis (0 x, 1 y) along which the children's boxes run in order, as a laid-out list's rows
    // do, or -1; with the direction. Then the children that meet an area are found by halving.
    sbyte stackAxis = -1;
    bool stackDescending;
    /// <summary>This node's place in the event system's list of hit targets, written when the list is built.</summary>
    internal int hitIndex = -1;

    public virtual Vector3 localPosition
    {
        get => localPos;
        set { if (localPos == value) return; localPos = value; Moved(); }
    }

    public Quaternion localRotation
    {
        get => localRot;
        set { if (localRot == value) return; localRot = value; Moved(); }
    }

    public Vector3 localScale
    {
        get => localScl;
        set
        {
            if (localScl == value) return;
            localScl = value;
            Moved();
            if (this is RectTransform rt) LayoutRebuilder.ChildScaleChanged(rt);
        }
    }

    /// <summary>This node moved within its parent: its world caches go, and the boxes of the nodes above.</summary>
    private protected void Moved()
    {
        Invalidate();
        parentT?.MarkBoundsStale();
    }

    /// <summary>This node's box (its rectangle or a child's place changed) and every box above it are stale.</summary>
    internal void MarkBoundsStale()
    {
        Redraw.Mark();
        for (var t = this; t != null && !t.boundsDirty; t = t.parentT) t.boundsDirty = true;
    }

    /// <summary>The box around this node's rectangle and all below it (inactive nodes included), in this node's space.</summary>
    internal Rect SubtreeBounds()
    {
        if (!boundsDirty) return subtreeBounds;
        UIStats.boundsRebuilds++;
        var b = this is RectTransform rt ? UIDrawList.DrawnRect(gameObject, rt.rect) : default;
        bool spills = UIDrawList.MayDrawOutsideRects(gameObject);
        bool xUp = true, xDown = true, yUp = true, yDown = true;
        Rect prev = default;
        var c = children;
        for (int i = 0; i < c.Count; i++)
        {
            var child = c[i];
            var r = BoundsUnder(child.SubtreeBounds(), child.LocalMatrix());
            child.boundsInParent = r;
            spills |= child.overflows;
            b = Rect.MinMax(MathF.Min(b.xMin, r.xMin), MathF.Min(b.yMin, r.yMin), MathF.Max(b.xMax, r.xMax), MathF.Max(b.yMax, r.yMax));
            if (i > 0)
            {
                xUp &= r.xMin >= prev.xMin && r.xMax >= prev.xMax;
                xDown &= r.xMin <= prev.xMin && r.xMax <= prev.xMax;
                yUp &= r.yMin >= prev.yMin && r.yMax >= prev.yMax;
                yDown &= r.yMin <= prev.yMin && r.yMax <= prev.yMax;
            }
            prev = r;
        }
        subtreeBounds = b;
        overflows = spills;
        // Children all on one line along an axis are ordered along the other one.
        if (c.Count < 8) stackAxis = -1;
        else if (yUp != yDown) { stackAxis = 1; stackDescending = yDown; }
        else if (xUp != xDown) { stackAxis = 0; stackDescending = xDown; }
        else stackAxis = -1;
        boundsDirty = false;
        return b;
    }

    /// <summary>Whether something in this subtree may draw outside the box of <see cref="SubtreeBounds"/>.</summary>
    internal bool SubtreeOverflows
    {
        get
        {
            SubtreeBounds();
            return overflows;
        }
    }

    /// <summary>
    /// The world (screen) box of this subtree. Taken from the parent's matrix and the box kept in the
    /// parent's space, so a node can be tested, and passed over, without its own matrix being rebuilt.
    /// </summary>
    internal Rect WorldSubtreeBounds()
    {
        var p = parentT;
        if (p is null) return BoundsUnder(SubtreeBounds(), localToWorldMatrix);
        p.SubtreeBounds();
        return BoundsUnder(boundsInParent, p.localToWorldMatrix);
    }

    /// <summary>
    /// The range of children whose boxes may meet a world area, under this node's world matrix: for
    /// children in order along an axis, found by halving, so a long list yields only its rows in
    /// view; otherwise all of them. The range is a little generous; each child is still tested.
    /// Never narrowed when something below may draw beyond its box.
    /// </summary>
    internal (int from, int to) ChildrenMeeting(in Matrix4x4 world, Rect area)
    {
        var c = children;
        SubtreeBounds();
        int axis = stackAxis;
        if (axis < 0 || overflows || world.M12 != 0 || world.M21 != 0) return (0, c.Count);
        float scale = axis == 0 ? world.M11 : world.M22, offset = axis == 0 ? world.M41 : world.M42;
        if (scale == 0) return (0, c.Count);
        float a = ((axis == 0 ? area.xMin : area.yMin) - offset) / scale, b = ((axis == 0 ? area.xMax : area.yMax) - offset) / scale;
        if (a > b) (a, b) = (b, a);
        a -= 1;
        b += 1;
        // A child meets [a, b] when its low edge is below b and its high edge above a; along the
        // order each of the two turns once, so each end of the range is found by halving.
        int from, to;
        if (stackDescending)
        {
            from = First(c, axis, high: false, a, b, negate: false);
            to = First(c, axis, high: true, a, b, negate: true);
        }
        else
        {
            from = First(c, axis, high: true, a, b, negate: false);
            to = First(c, axis, high: false, a, b, negate: true);
        }
        return (from, Math.Max(from, to));

        static int First(List<Transform> list, int axis, bool high, float a, float b, bool negate)
        {
            int lo = 0, hi = list.Count;
            while (lo < hi)
            {
                int mid = (lo + hi) >>> 1;
                var r = list[mid].boundsInParent;
                bool meets = high ? (axis == 0 ? r.xMax : r.yMax) > a : (axis == 0 ? r.xMin : r.yMin) < b;
                if (meets != negate) hi = mid; else lo = mid + 1;
            }
            return lo;
        }
    }

    /// <summary>The axis-aligned box around a rectangle carried by a matrix.</summary>
    internal static Rect BoundsUnder(Rect r, in Matrix4x4 m)
    {
        if (m.M12 == 0 && m.M21 == 0)
        {
            float x0 = r.xMin * m.M11 + m.M41, x1 = r.xMax * m.M11 + m.M41;
            float y0 = r.yMin * m.M22 + m.M42, y1 = r.yMax * m.M22 + m.M42;
            return Rect.MinMax(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Max(x0, x1), MathF.Max(y0, y1));
        }
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var b = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        var c = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        return Rect.MinMax(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    /// <summary>Voids the cached world matrix and rectangle of this node and everything below it.</summary>
    internal void Invalidate()
    {
        Redraw.Mark();
        if (worldDirty && rectDirty) return;
        worldDirty = true;
        rectDirty = true;
        var c = cleanChildren;
        if (c is null || c.Count == 0) return;
        for (int i = 0; i < c.Count; i++)
        {
            var child = c[i];
            child.listedClean = false;
            if (child.parentT == this) child.Invalidate();
        }
        c.Clear();
    }

    /// <summary>A cache of this node was filled: its parent must void it when the parent changes.</summary>
    private protected void TurnedClean()
    {
        if (listedClean || parentT is null) return;
        listedClean = true;
        (parentT.cleanChildren ??= new()).Add(this);
    }

    public Vector3 localEulerAngles
    {
        get => Mathf.ToEuler(localRot);
        set => localRotation = Mathf.Euler(value);
    }

    public Transform? parent
    {
        get => parentT;
        set => SetParent(value);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentT != null) t = t.parentT;
            return t;
        }
    }

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>A descendant by a path of child names "A/B/C", inactive ones included; null when absent.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t.children)
                if (c.gameObject.name == part && !c.destroyed) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// Moves this object under a new parent as its last child. Local values are kept, or with
    /// <paramref name="worldPositionStays"/> the world place (position, rotation, scale and, for a UI
    /// node, its rectangle's size) is kept and the local values change.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = false)
    {
        if (newParent == parentT) { if (newParent != null) SetAsLastSibling(); return; }
        for (var p = newParent; p != null; p = p.parentT)
            if (p == this) throw new InvalidOperationException("cannot parent an object under itself");
        var go = gameObject;
        var world = worldPositionStays ? localToWorldMatrix : default;
        var size = worldPositionStays && this is RectTransform r ? r.rect.size : default;
        if (parentT != null) DetachFromParent();
        else World.RemoveRoot(go);
        if (newParent != null)
        {
            AttachTo(newParent, newParent.children.Count);
            if (go.isTemplate) go.isTemplate = false;
        }
        else
        {
            Invalidate();
            if (!go.isTemplate) World.AddRoot(go);
        }
        if (worldPositionStays) SetWorldPlace(world, size);
        World.RefreshActive(go);
        if (this is RectTransform self) LayoutRebuilder.MarkLayoutForRebuild(self);
    }

    /// <summary>Sets the local values so that the node lands on a world matrix (and, for a UI node, keeps a rectangle size).</summary>
    internal void SetWorldPlace(in Matrix4x4 world, Vector2 rectSize)
    {
        var local = world;
        if (parentT != null)
        {
            if (!Matrix4x4.Invert(parentT.localToWorldMatrix, out var inv)) return;
            local = world * inv;
        }
        if (!Matrix4x4.Decompose(local, out var scale, out var rotation, out var translation)) return;
        if (this is RectTransform rt) rt.KeepRectSize(rectSize);
        localScale = scale;
        localRotation = rotation;
        localPosition = translation;
    }

    internal void AttachTo(Transform newParent, int index)
    {
        parentT = newParent;
        newParent.children.Insert(Math.Clamp(index, 0, newParent.children.Count), this);
        World.TreeChanged();
        Invalidate();
        newParent.MarkBoundsStale();
        if (newParent is RectTransform prt) LayoutRebuilder.MarkLayoutForRebuild(prt);
    }

    internal void DetachFromParent()
    {
        var p = parentT!;
        p.children.Remove(this);
        if (listedClean)
        {
            p.cleanChildren!.Remove(this);
            listedClean = false;
        }
        parentT = null;
        World.TreeChanged();
        p.MarkBoundsStale();
        if (p is RectTransform prt) LayoutRebuilder.MarkLayoutForRebuild(prt);
    }

    public int GetSiblingIndex() => parentT?.children.IndexOf(this) ?? World.RootIndex(gameObject);

    public void SetSiblingIndex(int index)
    {
        if (parentT is null) { World.MoveRoot(gameObject, index); return; }
        var list = parentT.children;
        int from = list.IndexOf(this);
        int to = Math.Clamp(index, 0, list.Count - 1);
        if (from == to) return;
        list.RemoveAt(from);
        list.Insert(to, this);
        World.TreeChanged();
        parentT.MarkBoundsStale();  // the children's order along an axis may no longer hold
        if (parentT is RectTransform prt) LayoutRebuilder.MarkLayoutForRebuild(prt);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parentT)
            if (t == other) return true;
        return false;
    }

    public void DetachChildren()
    {
        foreach (var c in children.ToArray()) c.SetParent(null);
    }

    /// <summary>The matrix from this object's space to its parent's (row vectors: scale, rotate, translate).</summary>
    public Matrix4x4 LocalMatrix()
    {
        var t = Matrix4x4.CreateTranslation(localPosition);
        if (localRot == Quaternion.Identity && localScl == Vector3.One) return t;
        return Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * t;
    }

    /// <summary>The matrix from this object's space to the world's, cached until this node or one above it changes.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (!worldDirty) return worldCache;
            if (parentT is null) worldCache = LocalMatrix();
            else if (localRot == Quaternion.Identity && localScl == Vector3.One)
            {
                // Most UI nodes are only moved: the parent's matrix with its origin carried along.
                var t = localPosition;
                var p = parentT.localToWorldMatrix;
                worldCache = p;
                worldCache.M41 = t.X * p.M11 + t.Y * p.M21 + t.Z * p.M31 + p.M41;
                worldCache.M42 = t.X * p.M12 + t.Y * p.M22 + t.Z * p.M32 + p.M42;
                worldCache.M43 = t.X * p.M13 + t.Y * p.M23 + t.Z * p.M33 + p.M43;
                worldCache.M44 = t.X * p.M14 + t.Y * p.M24 + t.Z * p.M34 + p.M44;
            }
            else worldCache = LocalMatrix() * parentT.localToWorldMatrix;
            worldDirty = false;
            TurnedClean();
            UIStats.worldMatrixRebuilds++;
            return worldCache;
        }
    }

    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => Vector3.Transform(Vector3.Zero, localToWorldMatrix);
        set => localPosition = parentT is null ? value : parentT.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => parentT is null ? localRot : parentT.rotation * localRot;
        set => localRotation = parentT is null ? value : Quaternion.Inverse(parentT.rotation) * value;
    }

    public Vector3 eulerAngles { get => Mathf.ToEuler(rotation); set => rotation = Mathf.Euler(value); }

    public Vector3 lossyScale => parentT is null ? localScl : localScl * parentT.lossyScale;

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public void Rotate(Vector3 eulerDegrees) => localRotation = localRot * Mathf.Euler(eulerDegrees);

    public void Translate(Vector3 delta) => localPosition = localPosition + delta;

    public IEnumerator<Transform> GetEnumerator() => ((IEnumerable<Transform>)children.ToArray()).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Copies the local values of another transform; used when a template is copied.</summary>
    internal virtual void CopyValuesFrom(Transform other)
    {
        localPos = other.localPos;
        localRot = other.localRot;
        localScl = other.localScl;
        Invalidate();
        MarkBoundsStale();
    }
}
