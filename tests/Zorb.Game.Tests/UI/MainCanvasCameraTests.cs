/*
 * Compares what the main canvas draws and which objects take hits in its different render set-ups.
 * WindowLists takes a snapshot of both; one test compares camera mode without a camera to overlay
 * mode, the other points the canvas at a share camera, reads a card back from the rendered texture
 * and checks that the snapshot and the number of live textures return to what they were. Lending,
 * activating, detaching and releasing the render texture must happen in that order.
 */
using System.Numerics;
using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.Services;
using Zorb.Platform.UI;

namespace Zorb.Game.Tests.UI;

/// <summary>The main canvas in camera mode: an overlay while no camera points it, drawn into a share camera's target and back.</summary>
public class MainCanvasCameraTests
{
    static Canvas MainCanvas() => GameObject.Find("MainCanvas")!.GetComponent<Canvas>()!;

    /// <summary>The window's draw list and the topmost hit on a grid of points over the screen.</summary>
    static (List<(Graphic?, Matrix4x4)> draws, List<string?> hits) WindowLists()
    {
        var items = new List<UIDrawItem>();
        UIDrawList.Collect(items);
        var hits = new List<string?>();
        // The grid has 16 by 9 points, 120 apart and starting at 60. A point where nothing is hit
        // adds null, so both lists keep the same length and can be compared place by place.
        for (int x = 60; x < 1920; x += 120)
            for (int y = 60; y < 1080; y += 120)
                hits.Add(EventSystem.RaycastAll(new Vector2(x, y)).FirstOrDefault().gameObject?.name);
        return (items.Select(i => (i.graphic, i.localToWorld)).ToList(), hits);
    }

    [Fact]
    public void The_main_canvas_in_camera_mode_without_a_camera_draws_and_takes_hits_as_the_overlay_does()
    {
        using var w = new MainSceneWorld();
        var canvas = MainCanvas();
        Assert.Equal(RenderMode.ScreenSpaceCamera, canvas.renderMode);
        Assert.Null(canvas.worldCamera);
        Assert.Null(Camera.main);
        var camera = WindowLists();
        // Without at least one hit, two empty results would also compare as equal.
        Assert.Contains(camera.hits, h => h != null);

        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        w.Host.Step();
        var overlay = WindowLists();
        Assert.Equal(overlay.draws, camera.draws);
        Assert.Equal(overlay.hits, camera.hits);
    }

    /// <summary>
    /// Using one point for both anchors and the pivot pins the box inside that corner of its
    /// parent: (1, 0) puts it in the bottom right. As the anchors coincide, sizeDelta is the full
    /// size.
    /// </summary>
    static Image Box(Transform parent, string name, Vector2 anchor, Vector2 size, Color color)
    {
        var rt = (RectTransform)GameObject.CreateChild(name, parent).transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = anchor;
        rt.sizeDelta = size;
        var image = rt.gameObject.AddComponent<Image>();
        image.color = color;
        return image;
    }

    [Fact]
    public void The_whole_canvas_pointed_at_a_share_camera_gives_the_card_on_top_read_back_at_its_projected_place()
    {
        using var w = new MainSceneWorld();
        var canvas = MainCanvas();
        var shareCamera = new GameObject("ShareCamera").AddComponent<Camera>();
        // A disabled camera draws only when Render is called, so the steps before it do not
        // involve this camera.
        shareCamera.enabled = false;
        // A 1080x1080 card on top of everything, its top-left corner its pivot: white, four coloured corners
        // and an unreadable picture in the middle, as the loader hands them over.
        var card = Box(canvas.transform, "Card", new Vector2(0, 1), new Vector2(1080, 1080), Color.white).rectTransform;
        // The anchors move to the centre while the pivot stays top left. From the centre (960,
        // 540), the offset (-540, 540) puts that corner at (420, 1080).
        card.anchorMin = card.anchorMax = new Vector2(0.5f, 0.5f);
        card.anchoredPosition = new Vector2(-540, 540);
        var corners = new (Vector2 anchor, Color color)[]
        {
            (new(0, 1), new Color(1, 0, 0, 1)), (new(1, 1), new Color(0, 1, 0, 1)), (new(0, 0), new Color(0, 0, 1, 1)), (new(1, 0), new Color(1, 1, 0, 1)),
        };
        foreach (var (anchor, color) in corners) Box(card, "Corner", anchor, new Vector2(100, 100), color);
        // The 64 bytes are 16 pixels of red 30, green 60, blue 90 and alpha 255.
        var work = new Texture2D(4, 4, Enumerable.Range(0, 64).Select(i => (byte)(i % 4 == 3 ? 255 : 30 * (i % 4 + 1))).ToArray()) { isReadable = false };
        var raw = (RectTransform)GameObject.CreateChild("Work", card).transform;
        raw.sizeDelta = new Vector2(600, 600);
        raw.gameObject.AddComponent<RawImage>().texture = work;
        w.Host.Step();
        var before = WindowLists();
        int live = RenderTexture.Live;

        // Point, render into a screen-sized 8-sample temporary, read the card's rectangle, point back.
        canvas.worldCamera = shareCamera;
        var rt = RenderTexture.GetTemporary(shareCamera.pixelWidth, shareCamera.pixelHeight, 24, 8);
        shareCamera.targetTexture = rt;
        var previous = RenderTexture.active;
        RenderTexture.active = rt;
        var picture = new Texture2D(1080, 1080);
        shareCamera.Render();
        var p = RectTransformUtility.WorldToScreenPoint(Camera.main, card.position);
        Assert.Equal(new Vector2(420, 1080), p);
        // The rectangle is measured from the top, so y is 1080 - 1080 = 0.
        picture.ReadPixels(new Rect(p.X, rt.height - p.Y, 1080, 1080), 0, 0);
        picture.Apply();
        RenderTexture.active = previous;
        // The target is detached before it is released, so the camera no longer refers to a
        // texture that may be lent again.
        shareCamera.targetTexture = null;
        RenderTexture.ReleaseTemporary(rt);
        canvas.worldCamera = Camera.main;

        Assert.Equal(new Color(1, 0, 0, 1), picture.GetPixel(5, 5));
        Assert.Equal(new Color(0, 1, 0, 1), picture.GetPixel(1074, 5));
        Assert.Equal(new Color(0, 0, 1, 1), picture.GetPixel(5, 1074));
        Assert.Equal(new Color(1, 1, 0, 1), picture.GetPixel(1074, 1074));
        // Row 150 lies below the 100-unit corners and above the picture, which spans 240 to 840.
        Assert.Equal(Color.white, picture.GetPixel(540, 150));
        var middle = picture.GetPixel(540, 540);
        Assert.Equal((30, 60, 90), ((int)MathF.Round(middle.r * 255), (int)MathF.Round(middle.g * 255), (int)MathF.Round(middle.b * 255)));

        // A released temporary is kept for some frames, so the live count drops only after one
        // frame more than that.
        w.Host.Step(RenderTexture.TemporaryKeepFrames + 1);
        Assert.Equal(before, WindowLists(), new ListsEqual());
        Assert.Equal(live, RenderTexture.Live);

        // The unreadable work itself shares as a JPEG of its size and colour, through a readable copy.
        string path = Path.Combine(w.Host.DataPath, ShareWaterMark.Folder, "work.jpg");
        Assert.True(ShareWaterMark.SaveImage(work, path));
        // The source must stay unreadable; the pixels come from the copy.
        Assert.Null(work.pixels);
        var decoded = ImageCodec.Decode(File.ReadAllBytes(path));
        Assert.Equal((4, 4), (decoded.Width, decoded.Height));
        // Byte 2 is the first pixel's blue, 90 in the source; the range allows for JPEG loss.
        Assert.InRange(decoded.Rgba[2], 80, 100);
        Assert.Equal(0, RenderTexture.TemporariesLent);
    }

    /// <summary>
    /// A tuple's own equality would compare the lists by reference, so their contents are compared
    /// here, in order.
    /// </summary>
    sealed class ListsEqual : IEqualityComparer<(List<(Graphic?, Matrix4x4)> draws, List<string?> hits)>
    {
        public bool Equals((List<(Graphic?, Matrix4x4)> draws, List<string?> hits) a, (List<(Graphic?, Matrix4x4)> draws, List<string?> hits) b) =>
            a.draws.SequenceEqual(b.draws) && a.hits.SequenceEqual(b.hits);

        /// <summary>
        /// Equal draw lists have equal counts, so equal values get equal hashes.
        /// </summary>
        public int GetHashCode((List<(Graphic?, Matrix4x4)> draws, List<string?> hits) obj) => obj.draws.Count;
    }
}
