using System.Numerics;
using Zorb.Platform.UI;

namespace Zorb.Platform.Tests.UI;

/// <summary>The skewed image's quad, its culling and hits by its corners, and the alpha hit test of images.</summary>
public class SkewImageTests
{
    /// <summary>A texture whose left half is clear and right half opaque, or all opaque.</summary>
    static Texture2D HalfClear(int w = 8, int h = 4, bool clearLeft = true)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(clearLeft && x < w / 2 ? 0 : 255);
            }
        return new Texture2D(w, h, px) { name = "half" };
    }

    /// <summary>A skewed image of 200 x 100 at the canvas centre (screen 960, 540) whose top edge leans 100 to the right.</summary>
    static SkewImage Lean(Canvas canvas, Sprite? sprite = null)
    {
        var rt = UITest.Node("Lean", canvas.transform, Vector2.Zero, new Vector2(200, 100));
        var img = rt.gameObject.AddComponent<SkewImage>();
        img.sprite = sprite;
        img.OffsetLeftTop = new Vector2(100, 0);
        img.OffsetRightTop = new Vector2(100, 0);
        return img;
    }

    static string? Hit(float x, float y) => EventSystem.RaycastAll(new Vector2(x, y)).Select(r => r.gameObject!.name).FirstOrDefault();

    [Fact]
    public void The_quad_is_a_grid_over_its_corners_with_the_sprite_laid_bilinearly()
    {
        using var host = UITest.Host();
        var tex = HalfClear(16, 8);
        var sprite = Sprite.Create(tex, new Rect(4, 2, 8, 4), new Vector2(0.5f, 0.5f));
        var img = Lean(UITest.Canvas(), sprite);
        img.OffsetRightButtom = new Vector2(20, -10);
        var mesh = img.GetCustomMesh()!;

        int n = SkewImage.Grid + 1;
        Assert.True(mesh.textured);
        Assert.Equal((n * n, SkewImage.Grid * SkewImage.Grid * 6), (mesh.vertexCount, mesh.indices.Count));
        // Corners: left bottom, right bottom, left top, right top, each with the sprite's corner in the texture.
        Assert.Equal(new Vector2(-100, -50), mesh.positions[0]);
        Assert.Equal(new Vector2(120, -60), mesh.positions[n - 1]);
        Assert.Equal(new Vector2(0, 50), mesh.positions[n * (n - 1)]);
        Assert.Equal(new Vector2(200, 50), mesh.positions[n * n - 1]);
        Assert.Equal(new Vector2(0.25f, 0.25f), mesh.uvs[0]);
        Assert.Equal(new Vector2(0.75f, 0.75f), mesh.uvs[n * n - 1]);
        // The centre of the grid is the bilinear middle of the corners, with the sprite's middle on it.
        int mid = n / 2 * n + n / 2;
        Assert.Equal((new Vector2(55, -2.5f), new Vector2(0.5f, 0.5f)), (mesh.positions[mid], mesh.uvs[mid]));

        // A new corner or a new size builds the mesh again.
        img.OffsetRightButtom = Vector2.Zero;
        Assert.Equal(new Vector2(100, -50), img.GetCustomMesh()!.positions[n - 1]);
        img.rectTransform.sizeDelta = new Vector2(300, 100);
        Assert.Equal(new Vector2(150, -50), img.GetCustomMesh()!.positions[n - 1]);
    }

    [Fact]
    public void It_is_hit_and_culled_by_its_corners_not_its_rectangle()
    {
        using var host = UITest.Host();
        var canvas = UITest.Canvas();
        Lean(canvas);
        host.Step();

        // Inside the rectangle but left of the leaning left edge near the top: a miss; right of the
        // rectangle near the top, inside the lean: a hit.
        Assert.Null(Hit(960 - 90, 540 + 40));
        Assert.Equal("Lean", Hit(960 - 90, 540 - 40));
        Assert.Equal("Lean", Hit(960 + 180, 540 + 40));
        Assert.Null(Hit(960 + 180, 540 - 40));

        // Its rectangle off the screen's right edge while its leaning top still reaches onto it: drawn.
        var rt = canvas.transform.Find("Lean")!.GetComponent<RectTransform>()!;
        rt.anchoredPosition = new Vector2(960 + 60, 0);
        var items = new List<UIDrawItem>();
        UIDrawList.Collect(items);
        Assert.Contains(items, i => i.graphic?.name == "Lean");
        rt.anchoredPosition = new Vector2(960 + 300, 0);
        items.Clear();
        UIDrawList.Collect(items);
        Assert.DoesNotContain(items, i => i.graphic?.name == "Lean");
    }

    [Theory]
    [InlineData(Image.Type.Simple, false, 950, false)]
    [InlineData(Image.Type.Simple, false, 970, true)]
    [InlineData(Image.Type.Simple, true, 965, true)]
    [InlineData(Image.Type.Sliced, false, 862, false)]
    [InlineData(Image.Type.Sliced, false, 870, true)]
    [InlineData(Image.Type.Sliced, false, 1050, true)]
    public void An_alpha_threshold_takes_the_pointer_only_where_the_sprite_is_drawn_opaque_enough(Image.Type type, bool aspect, float x, bool hit)
    {
        using var host = UITest.Host();
        var canvas = UITest.Canvas();
        // 200 x 100 at the centre (860..1060); the sprite's left half is clear. Sliced: the clear left
        // border of 4 pixels stays 4 units wide, so nearly the whole middle is opaque.
        var tex = HalfClear(8, 8);
        var sprite = Sprite.Create(tex, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 100, type == Image.Type.Sliced ? new Vector4(4, 0, 0, 0) : default);
        var rt = UITest.Node("Pic", canvas.transform, Vector2.Zero, new Vector2(200, 100));
        var img = rt.gameObject.AddComponent<Image>();
        (img.sprite, img.type, img.preserveAspect, img.alphaHitTestMinimumThreshold) = (sprite, type, aspect, 0.5f);
        host.Step();
        Assert.Equal(hit, Hit(x, 540) == "Pic");

        // Without a threshold the whole rectangle hits.
        img.alphaHitTestMinimumThreshold = 0;
        Assert.Equal("Pic", Hit(x, 540));
    }

    [Fact]
    public void The_threshold_maps_through_the_skew_and_a_sprite_without_pixels_hits_as_a_rectangle_logged_once()
    {
        using var host = UITest.Host();
        var canvas = UITest.Canvas();
        var img = Lean(canvas, Sprite.Create(HalfClear()));
        img.alphaHitTestMinimumThreshold = 0.5f;
        host.Step();
        // Near the top the quad runs from 950 to 1150: the sprite's middle at 1050, clear left of it.
        Assert.Null(Hit(960 + 30, 540 + 40));
        Assert.Equal("Lean", Hit(960 + 110, 540 + 40));

        var rt = UITest.Node("Kept", canvas.transform, new Vector2(0, -300), new Vector2(200, 100));
        var plain = rt.gameObject.AddComponent<Image>();
        var unread = HalfClear();
        unread.isReadable = false;
        unread.DropPixelsAfterUpload();
        plain.sprite = Sprite.Create(unread);
        plain.alphaHitTestMinimumThreshold = 0.5f;
        host.Step();
        int before = host.Log.Lines.Count(l => l.message.Contains("keeps no pixels"));
        Assert.Equal("Kept", Hit(960 - 90, 240));
        Assert.Equal("Kept", Hit(960 - 80, 240));
        Assert.Equal(before + 1, host.Log.Lines.Count(l => l.message.Contains("keeps no pixels")));
    }
}
