using Zorb.Platform.UI;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Zorb.Platform.Desktop.Rendering;

/// <summary>
/// Draws every UI tree under a canvas in one pass: canvases by sorting order, then each tree in
/// sibling order, each graphic as textured quads. Buffers are reused so a frame does not allocate.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    const int QuadsPerChunk = 256;

    readonly GpuTextures textures;
    readonly UiMesh mesh = new();
    readonly ParticleDrawer particles;
    readonly List<Canvas> canvases = new();
    ViewTransform view;

    public UiRenderer(GpuTextures textures)
    {
        this.textures = textures;
        particles = new ParticleDrawer(textures);
    }

    public ParticleDrawer Particles => particles;

    /// <summary>Quads submitted in the last frame (for the frame benchmark and tests).</summary>
    public int QuadsDrawn { get; private set; }

    public void Draw(ViewTransform viewTransform)
    {
        view = viewTransform;
        QuadsDrawn = 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        CollectCanvases();
        foreach (var canvas in canvases) DrawNode(canvas.transform, 1f);
        particles.Draw(view);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        canvases.Clear();
    }

    void CollectCanvases()
    {
        var roots = World.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var go = roots[i];
            if (!go.activeInHierarchy) continue;
            var canvas = go.GetComponent<Canvas>();
            if (canvas is null || !canvas.enabled) continue;
            // Stable insertion by sorting order: equal orders keep the roots' order.
            int at = canvases.Count;
            while (at > 0 && canvases[at - 1].sortingOrder > canvas.sortingOrder) at--;
            canvases.Insert(at, canvas);
        }
    }

    void DrawNode(Transform t, float alpha)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup { enabled: true } group)
                alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
        if (alpha <= 0.001f) return;

        if (t is RectTransform rt)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic { enabled: true } graphic)
                    DrawGraphic(graphic, rt, alpha);

        var children = t.children;
        for (int i = 0; i < children.Count; i++) DrawNode(children[i], alpha);
    }

    void DrawGraphic(Graphic graphic, RectTransform rt, float alpha)
    {
        var tint = graphic.color;
        tint.a *= alpha;
        if (tint.a <= 0.001f) return;
        mesh.Clear();
        uint textureId;
        switch (graphic)
        {
            case Image image:
            {
                if (!TextureOf(image.sprite?.texture, out textureId)) return;
                UiGeometry.BuildImage(image, rt.rect, mesh);
                break;
            }
            case RawImage raw:
            {
                if (!TextureOf(raw.texture, out textureId)) return;
                mesh.AddQuad(rt.rect, raw.uvRect);
                break;
            }
            default:
                return;
        }
        Emit(rt.localToWorldMatrix, textureId, tint);
    }

    /// <summary>No texture draws the plain colour; a texture that cannot be drawn skips the element.</summary>
    bool TextureOf(Texture2D? texture, out uint id)
    {
        id = Rlgl.GetTextureIdDefault();
        if (texture is null) return true;
        if (!textures.TryGet(texture, out var gpu)) return false;
        id = gpu.Id;
        return true;
    }

    void Emit(Matrix4x4 m, uint textureId, Color tint)
    {
        var verts = mesh.Vertices;
        if (verts.Length == 0) return;
        byte r = ToByte(tint.r), g = ToByte(tint.g), b = ToByte(tint.b), a = ToByte(tint.a);
        Rlgl.SetTexture(textureId);
        for (int start = 0; start < verts.Length; start += QuadsPerChunk * 4)
        {
            int count = Math.Min(QuadsPerChunk * 4, verts.Length - start);
            Rlgl.CheckRenderBatchLimit(count);
            Rlgl.Begin(Raylib_cs.DrawMode.Quads);
            Rlgl.Color4ub(r, g, b, a);
            for (int i = start; i < start + count; i++)
            {
                var v = verts[i];
                var w = Vector2.Transform(v.Position, m);
                var p = view.ToWindow(w);
                Rlgl.TexCoord2f(v.Uv.X, 1f - v.Uv.Y);
                Rlgl.Vertex2f(p.X, p.Y);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        QuadsDrawn += verts.Length / 4;
    }

    static byte ToByte(float c) => (byte)Math.Clamp((int)MathF.Round(c * 255f), 0, 255);

    public void Dispose() => canvases.Clear();
}
