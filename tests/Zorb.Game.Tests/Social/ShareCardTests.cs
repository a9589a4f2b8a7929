/*
 * Runs the share card from init to its own removal and checks the captured pixels, the written
 * JPEG, the call to the bridge and what is freed. Start sets the recording bridge, creates the
 * share and wires its callbacks into a Run; RunOut then steps frames until the share is gone. The
 * capture dies with the share, so RunOut copies its pixels while it lives. Tests that look at the
 * layout read it between Start and the first step, because centring and capture happen in a step.
 */
using System.Numerics;
using Zorb.Game.Tests.UI;
using Zorb.Platform;
using Zorb.Platform.Services;
using Zorb.Platform.UI;

namespace Zorb.Game.Tests.Social;

/// <summary>The share card laid out, rendered through "ShareCamera" and read back on a headless main scene.</summary>
public class ShareCardTests
{
    /// <summary>The work's colour: the card's picture area shows it.</summary>
    static readonly byte[] WorkColour = [40, 120, 200, 255];

    /// <summary>A plain work picture, unreadable as the loader hands them over.</summary>
    static Texture2D Work(int w = 64, int h = 36)
    {
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i += 4) WorkColour.CopyTo(rgba, i);
        return new Texture2D(w, h, rgba) { name = "work", isReadable = false };
    }

    /// <summary>
    /// Calls collects the values passed to the share's callback, while Finished counts its end
    /// event. A share can finish without calling back, so the two are kept apart.
    /// </summary>
    sealed record Run(ShareWaterMark Share, RecordingAndroidBridge Bridge, List<int> Calls)
    {
        public int Finished;
        public Texture2D? Capture;
        public byte[]? Pixels;
    }

    static Run Start(MainSceneWorld w, Texture2D? picture, bool isFull = false, bool isArticle = false, bool hasScore = false)
    {
        var bridge = new RecordingAndroidBridge();
        AndroidBridge.Current = bridge;
        // The SDK object is created only once per scene, and only after the bridge is in place.
        if (PembSDKAndriodMgr.Instance is null) new GameObject(PembSDKAndriodMgr.GoName).AddComponent<PembSDKAndriodMgr>();
        var share = w.UI.GetShareImage()!;
        var run = new Run(share, bridge, new List<int>());
        // Subscribed before init, so that no end event can be missed.
        share.Finished += () => run.Finished++;
        share.init(isFull, hasScore, picture, "Ada", "A quiet corner", run.Calls.Add, isArticle);
        return run;
    }

    /// <summary>Steps until the share is gone, keeping the capture's pixels while it lived.</summary>
    static void RunOut(MainSceneWorld w, Run run)
    {
        for (int i = 0; i < 10 && run.Share; i++)
        {
            w.Host.Step();
            // The pixel array is cloned because the texture is destroyed when the share ends. Only
            // the first capture seen is kept.
            if (run.Capture is null && run.Share && run.Share.Captured is { } c)
                (run.Capture, run.Pixels) = (c, (byte[])c.pixels!.Clone());
        }
        Assert.False(run.Share, "the share picture never removed itself");
    }

    /// <summary>
    /// Four bytes a pixel, stored row after row: pixel (x, y) starts at (y * width + x) * 4.
    /// </summary>
    static byte[] At(byte[] px, int width, int x, int y) => px.AsSpan((y * width + x) * 4, 4).ToArray();

    static Camera ShareCamera() => GameObject.Find("ShareCamera")!.GetComponent<Camera>()!;

    /// <summary>
    /// The card is 1080 units wide, and its height depends on the layout: 1080 for a work, 787 for
    /// a full scene and 660 for an article. A 960 by 540 window halves the scale, giving 540 by
    /// 540.
    /// </summary>
    public static TheoryData<int, int, bool, bool, int, int> Sizes => new()
    {
        // window, full scene, article, capture width and height
        { 1920, 1080, false, false, 1080, 1080 },
        { 1920, 1080, true, false, 1080, 787 },
        { 1920, 1080, false, true, 1080, 660 },
        { 960, 540, false, false, 540, 540 },
        { 1440, 1080, false, false, 810, 810 },    // narrower than 16:9: 0.75 pixels a unit
        { 2400, 1080, true, false, 1080, 787 },    // wider: the height sets the scale
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_card_is_captured_at_its_layout_s_size_with_the_work_logo_and_stripe_and_written_and_shared(
        int width, int height, bool isFull, bool isArticle, int cw, int ch)
    {
        using var w = new MainSceneWorld(width: width, height: height);
        var work = Work();
        // Taken before the share starts, so that an equal count at the end shows that every render
        // texture it made was released.
        int live = RenderTexture.Live;
        var run = Start(w, work, isFull, isArticle);
        RunOut(w, run);

        Assert.Equal((cw, ch), (run.Capture!.width, run.Capture.height));
        // Turns layout units into captured pixels: 1 for a width of 1080, 0.75 for 810 and 0.5 for
        // 540. The sample points below are written in units and scaled by it.
        float s = cw / 1080f;
        int a = isArticle ? 660 : isFull ? 787 : 1080;
        // Samples the middle of the picture area, which is the layout's height less 180 units. For
        // the square card at full scale that is pixel (540, 450).
        Assert.Equal(WorkColour, At(run.Pixels!, cw, cw / 2, (int)((a - 180) * s / 2)));
        Assert.Equal(new byte[] { 0xE8, 0x73, 0x4A, 0xFF }, At(run.Pixels!, cw, cw / 2, ch - (int)(7 * s)));
        // The plate is sampled at (1034, 102) at full scale. Its colour tells the article logo
        // from the work logo.
        var plate = At(run.Pixels!, cw, (int)((1080 - 36 - 10) * s), (int)((36 + 66) * s));
        Assert.Equal(isArticle ? new byte[] { 0x4A, 0x8F, 0xE8, 0xFF } : new byte[] { 0xE8, 0x73, 0x4A, 0xFF }, plate);

        // The file is read back from the path handed to the bridge, so this covers both the
        // writing and the hand-over, and the size must match the capture.
        var call = Assert.Single(run.Bridge.Calls, c => c.Method == "ShareImage");
        Assert.True(ImageCodec.TryReadInfo(File.ReadAllBytes(call.Argument), out int fw, out int fh, out var format));
        Assert.Equal((ImageFormat.Jpeg, cw, ch), (format, fw, fh));
        Assert.Equal(new[] { 0 }, run.Calls);
        // The card frees its targets and captures and points everything back; the work stays its caller's.
        Assert.Equal((1, live), (run.Finished, RenderTexture.Live));
        Assert.False(run.Capture);
        Assert.True(work);
        Assert.Null(ShareCamera().targetTexture);
        Assert.Null(GameObject.Find("MainCanvas")!.GetComponent<Canvas>()!.worldCamera);
        Assert.Equal(1, w.Host.Graphics.RendersOf(ShareCamera()));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Work_and_article_captions_and_the_centring_without_a_score(bool isArticle, bool hasScore)
    {
        using var w = new MainSceneWorld();
        var run = Start(w, Work(), isArticle: isArticle, hasScore: hasScore);
        var share = run.Share;
        // Read before the first step, since the title is centred only during it.
        float title2Y = share.taskTitle2!.rectTransform.anchoredPosition.Y;
        var before = share.taskTitleTxt!.rectTransform.offsetMax;
        Assert.Equal((!isArticle, isArticle), (share.logo!.activeSelf, share.logo2!.activeSelf));
        if (isArticle)
        {
            Assert.Equal(("", TextContentMeta.GetText(11625)), (share.taskTitleTxt.text, share.taskTitle2.text));
            Assert.Equal(TextAnchor.MiddleCenter, share.taskTitle2.alignment);
        }
        else
        {
            Assert.Equal($"{TextContentMeta.GetText(11628)} Ada", share.designerTxt!.text);
            Assert.Equal(("A quiet corner", TextContentMeta.GetText(11624)), (share.taskTitleTxt.text, share.taskTitle2.text));
        }
        // Setting the property to false afterwards doesn't hide the full-score mark again.
        share.FullScore = true;
        share.FullScore = false;
        Assert.True(share.fullScore!.activeSelf);

        w.Host.Step();
        Assert.NotNull(share.Captured);
        var after = share.taskTitleTxt.rectTransform.offsetMax;
        if (hasScore) Assert.Equal(before, after);
        else
        {
            // Without a score the title's right edge moves to 24 while its vertical offset stays,
            // and both titles are centred. With a score the edge keeps its place.
            Assert.Equal(new Vector2(24, before.Y), after);
            Assert.Equal((TextAnchor.MiddleCenter, TextAnchor.MiddleCenter), (share.taskTitleTxt.alignment, share.taskTitle2.alignment));
        }
        Assert.Equal(title2Y, share.taskTitle2.rectTransform.anchoredPosition.Y, 0.01f);
        RunOut(w, run);
    }

    [Fact]
    public void The_article_subtitle_moves_up_35_units_from_where_the_template_puts_it()
    {
        using var w = new MainSceneWorld();
        var plain = w.UI.GetShareImage()!;
        // An untouched share gives the template's position, and is destroyed at once so that the
        // article's share starts from the template too.
        float templated = plain.taskTitle2!.transform.position.Y;
        EngineObject.DestroyImmediate(plain.gameObject);
        var run = Start(w, Work(), isArticle: true);
        Assert.Equal(templated + 35, run.Share.taskTitle2!.transform.position.Y, 0.01f);
        RunOut(w, run);
    }

    /// <summary>Graphics whose renders into a target without samples fail.</summary>
    sealed class FailingPlainRenders(HeadlessGraphics inner) : IGraphics
    {
        public void Render(Camera camera)
        {
            // Only a target with a single sample fails, so the first, multisampled render still
            // works and just the retry throws. A camera without a target passes through.
            if (camera.targetTexture is { antiAliasing: 1 }) throw new InvalidOperationException("no target");
            inner.Render(camera);
        }
        public void ReadPixels(RenderTexture? target, int x, int y, int w, int h, Span<byte> rgba) => inner.ReadPixels(target, x, y, w, h, rgba);
        public bool ReadTexture(Texture2D texture, Span<byte> rgba) => inner.ReadTexture(texture, rgba);
        public void Blit(Texture source, RenderTexture dest) => inner.Blit(source, dest);
        public void Release(EngineObject asset) => inner.Release(asset);
    }

    [Theory]
    [InlineData(false, false, 1, true)]     // a card at its centre: one render
    [InlineData(true, false, 2, true)]      // a uniform centre: once more without samples
    [InlineData(true, true, 1, false)]      // the retry fails: the first capture stays, logged
    public void A_uniform_centre_is_rendered_once_more_without_samples(bool blank, bool retryFails, int renders, bool showsWork)
    {
        // Makes multisampled renders come out blank, which gives the uniform centre that triggers
        // the retry. The failing wrapper has to be in place before the share starts rendering.
        using var w = new MainSceneWorld();
        w.Host.Graphics.MultisampledRendersBlank = blank;
        if (retryFails) EngineServices.Graphics = new FailingPlainRenders(w.Host.Graphics);
        int live = RenderTexture.Live;
        var run = Start(w, Work());
        RunOut(w, run);

        // Counted by the inner graphics, so a retry that throws before reaching it isn't included:
        // one render in the last case. Its picture stays blank, but it is still shared and
        // everything is released.
        Assert.Equal(renders, w.Host.Graphics.RendersOf(ShareCamera()));
        Assert.Equal(showsWork, At(run.Pixels!, 1080, 540, 450).SequenceEqual(WorkColour));
        Assert.Equal(retryFails, w.Host.Log.Contains(ShareWaterMark.RetryError));
        Assert.Single(run.Bridge.Calls, c => c.Method == "ShareImage");
        Assert.Equal((1, live), (run.Finished, RenderTexture.Live));
    }

    [Fact]
    public void A_read_reaching_outside_the_target_is_cut_to_it_and_the_rest_left_transparent()
    {
        using var w = new MainSceneWorld();
        var rgba = new byte[100 * 50 * 4];
        // Red holds the column number, so a pixel read back tells which column it came from.
        for (int i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)(i / 4 % 100), 10, 20, 255);
        var source = new Texture2D(100, 50, rgba);
        var target = new RenderTexture(100, 50);
        Graphics.Blit(source, target);
        var previous = RenderTexture.active;
        RenderTexture.active = target;
        try
        {
            // The engine's read keeps refusing such a rectangle; the card's cuts it first.
            var picture = new Texture2D(40, 40);
            Assert.Throws<ArgumentOutOfRangeException>(() => picture.ReadPixels(new Rect(80, 30, 40, 40), 0, 0));
            // The 40 by 40 read at (80, 30) overlaps the 100 by 50 target in only 20 by 20 pixels.
            // Calling it twice checks that the warning is logged just once.
            ShareWaterMark.ReadClamped(picture, 80, 30, 40, 40);
            ShareWaterMark.ReadClamped(picture, 80, 30, 40, 40);
            // Column 80 lands at 0 and column 99 at 19; from index 20 on, in either direction, the
            // pixels stay transparent.
            Assert.Equal(new byte[] { 80, 10, 20, 255 }, At(picture.pixels!, 40, 0, 0));
            Assert.Equal(new byte[] { 99, 10, 20, 255 }, At(picture.pixels!, 40, 19, 19));
            Assert.Equal(new byte[4], At(picture.pixels!, 40, 20, 0));
            Assert.Equal(new byte[4], At(picture.pixels!, 40, 0, 20));
            Assert.Single(w.Host.Log.Lines, l => l.message.Contains("reaches outside"));

            // This rectangle misses the target altogether, so nothing is copied and no exception
            // is thrown.
            var outside = new Texture2D(10, 10);
            ShareWaterMark.ReadClamped(outside, -20, 60, 10, 10);
            Assert.All(outside.pixels!, b => Assert.Equal(0, b));
        }
        finally
        {
            // The active target is global state, so it is restored before the texture it pointed
            // to is destroyed.
            RenderTexture.active = previous;
            EngineObject.DestroyImmediate(target);
        }
    }

    [Theory]
    [InlineData("unwritable")]   // the folder's name is taken by a file
    [InlineData("no picture")]   // pressed before the work's picture came
    public void A_share_that_writes_nothing_hands_nothing_over_and_calls_nothing_back(string fault)
    {
        using var w = new MainSceneWorld();
        // A file with the folder's name keeps the folder from being created, so the write fails
        // while the rendering still works.
        if (fault == "unwritable") File.WriteAllText(Path.Combine(w.Host.DataPath, ShareWaterMark.Folder), "taken");
        int live = RenderTexture.Live;
        var work = Work();
        var run = Start(w, fault == "no picture" ? null : work);
        RunOut(w, run);

        Assert.DoesNotContain(run.Bridge.Calls, c => c.Method == "ShareImage");
        Assert.Empty(run.Calls);
        Assert.Null(run.Share.SavedPath);
        // The end event still comes once and the render textures are released, so a failed share
        // leaves nothing waiting.
        Assert.Equal((1, live), (run.Finished, RenderTexture.Live));
        Assert.True(work);
    }
}
