using Zorb.Platform.UI;

namespace Zorb.Platform.Desktop.Rendering;

/// <summary>
/// Turns an image's sprite, type and fill into quads in the element's local rectangle. Pure
/// geometry: it knows nothing of the GPU, so it is shared by tests and the renderer.
/// </summary>
public static class UiGeometry
{
    /// <summary>Tiles beyond this many are not drawn, so a tiny sprite in a huge rect cannot stall a frame.</summary>
    public const int MaxTiles = 4096;

    static readonly Rect FullUv = new(0, 0, 1, 1);

    /// <summary>The sprite's rectangle in texture coordinates (v up, 0 at the bottom row).</summary>
    public static Rect SpriteUv(Sprite? sprite)
    {
        if (sprite is null) return FullUv;
        float w = sprite.texture.width, h = sprite.texture.height;
        var r = sprite.rect;
        return new Rect(r.x / w, r.y / h, r.width / w, r.height / h);
    }

    public static void BuildImage(Image image, Rect rect, UiMesh mesh)
    {
        var sprite = image.sprite;
        var uv = SpriteUv(sprite);
        if (image.preserveAspect && sprite is not null && image.type is Image.Type.Simple or Image.Type.Filled)
            rect = FitAspect(rect, sprite.rect.width / MathF.Max(1, sprite.rect.height));
        switch (image.type)
        {
            case Image.Type.Sliced when sprite is not null && sprite.border != Vector4.Zero:
                BuildSliced(rect, uv, sprite, image.fillCenter, mesh);
                break;
            case Image.Type.Tiled when sprite is not null:
                BuildTiled(rect, uv, sprite, mesh);
                break;
            case Image.Type.Filled:
                BuildFilled(rect, uv, image.fillMethod, image.fillOrigin, image.fillAmount, image.fillClockwise, mesh);
                break;
            default:
                mesh.AddQuad(rect, uv);
                break;
        }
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

    /// <summary>Nine quads: corners keep their size, edges and centre stretch; borders shrink together when the rect is too small.</summary>
    public static void BuildSliced(Rect r, Rect uv, Sprite sprite, bool fillCenter, UiMesh mesh)
    {
        float unit = 100f / MathF.Max(0.0001f, sprite.pixelsPerUnit);
        var b = sprite.border; // left, bottom, right, top in sprite pixels
        float l = b.X * unit, bo = b.Y * unit, ri = b.Z * unit, t = b.W * unit;
        if (l + ri > r.width && l + ri > 0) { float k = r.width / (l + ri); l *= k; ri *= k; }
        if (bo + t > r.height && bo + t > 0) { float k = r.height / (bo + t); bo *= k; t *= k; }

        float tw = sprite.texture.width, th = sprite.texture.height;
        Span<float> xs = [r.xMin, r.xMin + l, r.xMax - ri, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + bo, r.yMax - t, r.yMax];
        Span<float> us = [uv.xMin, uv.xMin + b.X / tw, uv.xMax - b.Z / tw, uv.xMax];
        Span<float> vs = [uv.yMin, uv.yMin + b.Y / th, uv.yMax - b.W / th, uv.yMax];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !fillCenter) continue;
                mesh.AddQuad(Rect.MinMax(xs[i], ys[j], xs[i + 1], ys[j + 1]), Rect.MinMax(us[i], vs[j], us[i + 1], vs[j + 1]));
            }
    }

    /// <summary>The sprite repeated at its own size from the bottom left; the last row and column are cut.</summary>
    public static void BuildTiled(Rect r, Rect uv, Sprite sprite, UiMesh mesh)
    {
        float unit = 100f / MathF.Max(0.0001f, sprite.pixelsPerUnit);
        float tw = sprite.rect.width * unit, th = sprite.rect.height * unit;
        if (tw <= 0 || th <= 0) return;
        int cols = (int)MathF.Ceiling(r.width / tw), rows = (int)MathF.Ceiling(r.height / th);
        if ((long)cols * rows > MaxTiles) { mesh.AddQuad(r, uv); return; }
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < cols; x++)
            {
                float x0 = r.xMin + x * tw, y0 = r.yMin + y * th;
                float x1 = MathF.Min(x0 + tw, r.xMax), y1 = MathF.Min(y0 + th, r.yMax);
                float fu = (x1 - x0) / tw, fv = (y1 - y0) / th;
                mesh.AddQuad(Rect.MinMax(x0, y0, x1, y1), new Rect(uv.x, uv.y, uv.width * fu, uv.height * fv));
            }
    }

    public static void BuildFilled(Rect r, Rect uv, Image.FillMethod method, int origin, float amount, bool clockwise, UiMesh mesh)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0) return;
        switch (method)
        {
            case Image.FillMethod.Horizontal:
            {
                float w = r.width * amount, uw = uv.width * amount;
                if (origin == 1) mesh.AddQuad(new Rect(r.xMax - w, r.y, w, r.height), new Rect(uv.xMax - uw, uv.y, uw, uv.height));
                else mesh.AddQuad(new Rect(r.x, r.y, w, r.height), new Rect(uv.x, uv.y, uw, uv.height));
                break;
            }
            case Image.FillMethod.Vertical:
            {
                float h = r.height * amount, vh = uv.height * amount;
                if (origin == 1) mesh.AddQuad(new Rect(r.x, r.yMax - h, r.width, h), new Rect(uv.x, uv.yMax - vh, uv.width, vh));
                else mesh.AddQuad(new Rect(r.x, r.y, r.width, h), new Rect(uv.x, uv.y, uv.width, vh));
                break;
            }
            default:
                BuildRadial(r, uv, method, origin, amount, clockwise, mesh);
                break;
        }
    }

    /// <summary>
    /// A wedge of the rect swept from the origin: around the centre (360), an edge's middle (180) or
    /// a corner (90). The wedge is a fan of triangles through every rect corner it passes.
    /// </summary>
    static void BuildRadial(Rect r, Rect uv, Image.FillMethod method, int origin, float amount, bool clockwise, UiMesh mesh)
    {
        origin &= 3;
        Vector2 center;
        float start, span;
        switch (method)
        {
            case Image.FillMethod.Radial90:
            {
                // Corners in order bottom left, top left, top right, bottom right; the inward diagonal points into the rect.
                Span<Vector2> corners = [r.min, new(r.xMin, r.yMax), r.max, new(r.xMax, r.yMin)];
                Span<float> inward = [45, -45, -135, 135];
                center = corners[origin];
                start = inward[origin] + (clockwise ? 45 : -45);
                span = 90;
                break;
            }
            case Image.FillMethod.Radial180:
            {
                // Edges in order bottom, left, top, right; the normal points into the rect.
                Span<Vector2> mids = [new(r.center.X, r.yMin), new(r.xMin, r.center.Y), new(r.center.X, r.yMax), new(r.xMax, r.center.Y)];
                Span<float> normal = [90, 0, -90, 180];
                center = mids[origin];
                start = normal[origin] + (clockwise ? 90 : -90);
                span = 180;
                break;
            }
            default:
            {
                Span<float> dir = [-90, 0, 90, 180]; // bottom, right, top, left
                center = r.center;
                start = dir[origin];
                span = 360;
                break;
            }
        }
        float sweep = span * amount * (clockwise ? -1 : 1);

        Span<float> angles = stackalloc float[6];
        int n = 0;
        angles[n++] = 0;
        Span<Vector2> rc = [r.min, new(r.xMin, r.yMax), r.max, new(r.xMax, r.yMin)];
        foreach (var c in rc)
        {
            var d = c - center;
            if (d.LengthSquared() < 1e-6f) continue;
            float a = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            float rel = Mod((a - start) * (clockwise ? -1 : 1), 360);
            if (rel > 1e-4f && rel < MathF.Abs(sweep) - 1e-4f) angles[n++] = rel;
        }
        angles[n++] = MathF.Abs(sweep);
        angles[1..(n - 1)].Sort();

        var uvCenter = MapUv(r, uv, center);
        var prev = Vertex(r, uv, center, start, angles[0], clockwise);
        for (int i = 1; i < n; i++)
        {
            var next = Vertex(r, uv, center, start, angles[i], clockwise);
            mesh.AddTriangle(new UiVertex(center, uvCenter), prev, next);
            prev = next;
        }
    }

    static UiVertex Vertex(Rect r, Rect uv, Vector2 center, float start, float rel, bool clockwise)
    {
        float a = (start + rel * (clockwise ? -1 : 1)) * MathF.PI / 180f;
        var p = RayToEdge(r, center, new Vector2(MathF.Cos(a), MathF.Sin(a)));
        return new UiVertex(p, MapUv(r, uv, p));
    }

    /// <summary>Where a ray from a point inside (or on the edge of) the rect leaves it.</summary>
    static Vector2 RayToEdge(Rect r, Vector2 from, Vector2 dir)
    {
        float t = float.MaxValue;
        if (dir.X > 1e-6f) t = MathF.Min(t, (r.xMax - from.X) / dir.X);
        else if (dir.X < -1e-6f) t = MathF.Min(t, (r.xMin - from.X) / dir.X);
        if (dir.Y > 1e-6f) t = MathF.Min(t, (r.yMax - from.Y) / dir.Y);
        else if (dir.Y < -1e-6f) t = MathF.Min(t, (r.yMin - from.Y) / dir.Y);
        if (t == float.MaxValue) t = 0;
        var p = from + dir * t;
        return new Vector2(Math.Clamp(p.X, r.xMin, r.xMax), Math.Clamp(p.Y, r.yMin, r.yMax));
    }

    static Vector2 MapUv(Rect r, Rect uv, Vector2 p) =>
        new(uv.x + (p.X - r.x) / MathF.Max(1e-6f, r.width) * uv.width, uv.y + (p.Y - r.y) / MathF.Max(1e-6f, r.height) * uv.height);

    static float Mod(float a, float m)
    {
        float x = a % m;
        return x < 0 ? x + m : x;
    }
}
