namespace Zorb.Platform.UI;

/// <summary>
/// An image whose four corners are moved by their own offsets from the rectangle's corners, so it
/// draws a skewed quad with its sprite laid over the whole of it. The quad is cut into a small grid
/// with the sprite mapped bilinearly, so no crease shows along a diagonal; it is culled and hit
/// by its corners, not its rectangle.
/// </summary>
public sealed class SkewImage : Image
{
    /// <summary>Cells per side of the grid the quad is drawn on.</summary>
    public const int Grid = 8;

    Vector2 leftTop, leftBottom, rightTop, rightBottom;

    public Vector2 OffsetLeftTop { get => leftTop; set => SetCorner(ref leftTop, value); }
    public Vector2 OffsetLeftButtom { get => leftBottom; set => SetCorner(ref leftBottom, value); }
    public Vector2 OffsetRightTop { get => rightTop; set => SetCorner(ref rightTop, value); }
    public Vector2 OffsetRightButtom { get => rightBottom; set => SetCorner(ref rightBottom, value); }

    void SetCorner(ref Vector2 corner, Vector2 value)
    {
        if (corner == value) return;
        corner = value;
        SetVerticesDirty();
        transform.MarkBoundsStale();
    }

    /// <summary>The quad's corners in local space: left bottom, left top, right top, right bottom.</summary>
    public (Vector2 lb, Vector2 lt, Vector2 rt, Vector2 rb) Corners()
    {
        var r = rectTransform.rect;
        return (new Vector2(r.xMin, r.yMin) + leftBottom, new Vector2(r.xMin, r.yMax) + leftTop,
                new Vector2(r.xMax, r.yMax) + rightTop, new Vector2(r.xMax, r.yMin) + rightBottom);
    }

    /// <summary>The box around the corners in local space.</summary>
    public Rect CornerBounds
    {
        get
        {
            var (a, b, c, d) = Corners();
            return Rect.MinMax(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
                MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
        }
    }

    /// <summary>The point of the quad at grid parameters (s across from the left, t up from the bottom).</summary>
    public Vector2 At(float s, float t)
    {
        var (lb, lt, rt, rb) = Corners();
        return Vector2.Lerp(Vector2.Lerp(lb, rb, s), Vector2.Lerp(lt, rt, s), t);
    }

    Rect builtRect;
    Sprite? builtSprite;

    protected override bool OnPopulateMesh(UIMesh mesh)
    {
        var s = sprite;
        builtRect = rectTransform.rect;
        builtSprite = s;
        Rect uv = s is null ? new Rect(0, 0, 1, 1)
            : new Rect(s.rect.x / s.texture.width, s.rect.y / s.texture.height, s.rect.width / s.texture.width, s.rect.height / s.texture.height);
        for (int j = 0; j <= Grid; j++)
            for (int i = 0; i <= Grid; i++)
            {
                float u = i / (float)Grid, v = j / (float)Grid;
                mesh.AddVert(At(u, v), Color.white, new Vector2(uv.x + u * uv.width, uv.y + v * uv.height));
            }
        for (int j = 0; j < Grid; j++)
            for (int i = 0; i < Grid; i++)
            {
                int a = j * (Grid + 1) + i, b = a + 1, c = a + Grid + 1, d = c + 1;
                mesh.AddTriangle(a, c, d);
                mesh.AddTriangle(a, d, b);
            }
        return true;
    }

    protected override bool MeshStale() => rectTransform.rect != builtRect || !ReferenceEquals(sprite, builtSprite);

    public override bool Raycast(Vector2 screenPoint, in Matrix4x4 localToWorld)
    {
        if (!ToLocal(screenPoint, localToWorld, out var local) || !TryInverse(local, out float s, out float t)) return false;
        if (alphaHitTestMinimumThreshold <= 0 || sprite is null) return true;
        var sr = sprite.rect;
        return AlphaReaches(new Vector2(sr.x + s * sr.width, sr.y + t * sr.height));
    }

    /// <summary>The grid parameters of a local point inside the quad (inverse of <see cref="At"/>); false outside.</summary>
    public bool TryInverse(Vector2 p, out float s, out float t)
    {
        var (lb, lt, rt, rb) = Corners();
        // p = lb + s e + t f + s t g, solved for s and t.
        Vector2 e = rb - lb, f = lt - lb, g = lb - rb + rt - lt, h = p - lb;
        float k2 = Cross(g, f), k1 = Cross(e, f) + Cross(h, g), k0 = Cross(h, e);
        const float Eps = 1e-6f;
        if (MathF.Abs(k2) < Eps * MathF.Max(1, MathF.Abs(k1)))
        {
            t = MathF.Abs(k1) < Eps ? -1 : -k0 / k1;
        }
        else
        {
            float disc = k1 * k1 - 4 * k0 * k2;
            if (disc < 0) { s = t = -1; return false; }
            float sq = MathF.Sqrt(disc), t1 = (-k1 - sq) / (2 * k2), t2 = (-k1 + sq) / (2 * k2);
            t = t1 is >= -Eps and <= 1 + Eps ? t1 : t2;
        }
        var den = e + g * t;
        s = MathF.Abs(den.X) > MathF.Abs(den.Y) ? (h.X - f.X * t) / den.X : MathF.Abs(den.Y) > Eps ? (h.Y - f.Y * t) / den.Y : -1;
        return s is >= -Eps and <= 1 + Eps && t is >= -Eps and <= 1 + Eps;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
