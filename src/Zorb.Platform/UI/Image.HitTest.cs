namespace Zorb.Platform.UI;

// The alpha hit test: with a threshold above 0 an image takes the pointer only where its sprite is
// drawn at least that opaque.
public partial class Image
{
    /// <summary>The least sprite alpha that takes a raycast; 0 takes the whole rectangle.</summary>
    public float alphaHitTestMinimumThreshold;

    public override bool Raycast(Vector2 screenPoint, in Matrix4x4 localToWorld)
    {
        if (!ToLocal(screenPoint, localToWorld, out var local) || !rectTransform.rect.Contains(local)) return false;
        if (alphaHitTestMinimumThreshold <= 0 || sprite is null) return true;
        return TrySpritePixel(local, out var texel) && AlphaReaches(texel);
    }

    /// <summary>
    /// Whether the sprite's alpha at a texel (x from the left, y from the bottom of the texture)
    /// reaches the threshold; a sprite whose pixels are not kept hits as a rectangle.
    /// </summary>
    protected bool AlphaReaches(Vector2 texel)
    {
        var tex = sprite!.texture;
        if (tex.pixels is null)
        {
            Debug.LogOnce("alpha-hit:" + tex.name, $"sprite '{sprite.name}' keeps no pixels; '{name}' takes the pointer over its whole rectangle");
            return true;
        }
        int x = Math.Clamp((int)MathF.Floor(texel.X), 0, tex.width - 1);
        int y = Math.Clamp((int)MathF.Floor(texel.Y), 0, tex.height - 1);
        return tex.GetPixel(x, tex.height - 1 - y).a >= alphaHitTestMinimumThreshold;
    }

    /// <summary>The sprite texel drawn at a local point, as the image lays its sprite out; false where it draws nothing.</summary>
    internal bool TrySpritePixel(Vector2 local, out Vector2 texel)
    {
        texel = default;
        var s = sprite;
        if (s is null) return false;
        var r = rectTransform.rect;
        var sr = s.rect;
        if (preserveAspect && type is Type.Simple or Type.Filled) r = FitAspect(r, sr.width / MathF.Max(1, sr.height));
        if (!r.Contains(local) || r.width <= 0 || r.height <= 0) return false;
        float unit = 100f / MathF.Max(1e-3f, s.pixelsPerUnit);
        switch (type)
        {
            case Type.Sliced when s.border != Vector4.Zero:
            {
                var b = s.border;
                texel = new Vector2(
                    sr.x + SliceAxis(local.X - r.xMin, r.width, b.X, b.Z, sr.width, unit),
                    sr.y + SliceAxis(local.Y - r.yMin, r.height, b.Y, b.W, sr.height, unit));
                return true;
            }
            case Type.Tiled:
            {
                float tw = sr.width * unit, th = sr.height * unit;
                float u = tw > 0 ? (local.X - r.xMin) % tw / tw : 0, v = th > 0 ? (local.Y - r.yMin) % th / th : 0;
                texel = new Vector2(sr.x + u * sr.width, sr.y + v * sr.height);
                return true;
            }
            default:
                texel = new Vector2(sr.x + (local.X - r.xMin) / r.width * sr.width, sr.y + (local.Y - r.yMin) / r.height * sr.height);
                return true;
        }
    }

    /// <summary>One axis of a nine-slice: the ends keep their pixels (shrinking together when the rectangle is short), the middle stretches.</summary>
    static float SliceAxis(float d, float length, float lowPx, float highPx, float spritePx, float unit)
    {
        float lo = lowPx * unit, hi = highPx * unit;
        if (lo + hi > length && lo + hi > 0)
        {
            float k = length / (lo + hi);
            lo *= k;
            hi *= k;
        }
        if (d < lo) return lo > 0 ? d / lo * lowPx : 0;
        if (d > length - hi) return hi > 0 ? spritePx - (length - d) / hi * highPx : spritePx;
        float mid = length - lo - hi;
        return lowPx + (mid > 0 ? (d - lo) / mid : 0) * (spritePx - lowPx - highPx);
    }

    static Rect FitAspect(Rect r, float aspect)
    {
        if (aspect <= 0 || r.height <= 0) return r;
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            return new Rect(r.x + (r.width - w) / 2, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) / 2, r.width, h);
    }
}
