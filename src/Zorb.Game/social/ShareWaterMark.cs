using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The share picture of a work or article. The caller sets the captions and calls <see cref="init"/> in the
/// frame it creates the object; at the end of the next frame the card (the picture with logo, titles,
/// designer and score) is laid out, the main canvas rendered once through the disabled "ShareCamera" into
/// a target of its own and the card's rectangle read back; the capture is written as a JPEG under the data
/// folder's "ShareImage", one frame later handed to the account SDK's share, and the object removes itself.
/// The callback runs only once the file is handed over, so callers count the share there: a share that
/// writes nothing is not counted. The object frees the targets and captures it made; the picture it was
/// given stays its caller's, and <see cref="Finished"/> tells the caller when it may free it.
/// </summary>
public sealed class ShareWaterMark : MonoBehaviour
{
    public const string Folder = "ShareImage";
    public const int JpegQuality = 75;
    public const int WorkSubtitle = 11624, ArticleSubtitle = 11625, DesignerWord = 11628;
    public const int CardWidth = 1080;
    public const string RetryError = "reScreenShot error from android.";

    /// <summary>The watermark parts shown only while the card is captured.</summary>
    public GameObject? ShowObj;
    public RawImage? shareImg;
    public Text? topDesignTxt, designerTxt, taskTitleTxt, taskTitle2, workScoreTxt;
    public GameObject? logo, logo2, fullScore;

    public bool isFull, hasScore, isArticle;
    public Action<int>? callback;
    /// <summary>The picture being shared; its caller's.</summary>
    public Texture2D? picture;
    /// <summary>The card as captured, once it is; this object's.</summary>
    public Texture2D? Captured { get; private set; }
    /// <summary>The file written, once it is.</summary>
    public string? SavedPath { get; private set; }

    /// <summary>Raised once when the object goes, whether the share was handed over or failed: the given picture is free then.</summary>
    public event Action? Finished;

    Camera? mainCamera, uiCamera;
    Canvas? canvas;
    RectTransform? myself;
    /// <summary>The targets made for the capture, destroyed with the object.</summary>
    readonly List<RenderTexture> targets = new();
    readonly List<Texture2D> captures = new();
    readonly Random random = new();
    bool finished;

    public string TopDesignTitle
    {
        set
        {
            if (topDesignTxt == null) return;
            topDesignTxt.text = value;
            topDesignTxt.gameObject.SetActive(true);
        }
    }

    public bool FullScore
    {
        set
        {
            if (value) fullScore?.SetActive(true);
        }
    }

    public string WorkScore
    {
        set
        {
            if (workScoreTxt == null) return;
            workScoreTxt.text = value;
            workScoreTxt.gameObject.SetActive(true);
        }
    }

    public void init(bool isFull, bool hasScore, Texture2D? targetImg, string designer, string taskTitle, Action<int>? callback, bool isArticle)
    {
        this.isFull = isFull;
        this.hasScore = hasScore;
        this.isArticle = isArticle;
        this.callback = callback;
        picture = targetImg;
        if (shareImg != null) shareImg.texture = targetImg;
        logo?.SetActive(!isArticle);
        logo2?.SetActive(isArticle);
        if (isArticle)
        {
            if (taskTitleTxt != null) taskTitleTxt.text = "";
            if (taskTitle2 != null)
            {
                taskTitle2.text = TextContentMeta.GetText(ArticleSubtitle);
                taskTitle2.alignment = TextAnchor.MiddleCenter;
                var t = taskTitle2.transform;
                t.position += new Vector3(0, 35, 0);
            }
        }
        else
        {
            if (designerTxt != null) designerTxt.text = string.Format(CultureInfo.InvariantCulture, "{0} {1}", TextContentMeta.GetText(DesignerWord), RichText.Escape(designer));
            if (taskTitleTxt != null) taskTitleTxt.text = taskTitle;
            if (taskTitle2 != null) taskTitle2.text = TextContentMeta.GetText(WorkSubtitle);
        }
    }

    protected override void Start()
    {
        myself = transform as RectTransform;
        mainCamera = Camera.main;
        uiCamera = GameObject.Find("ShareCamera")?.GetComponent<Camera>();
        canvas = GameObject.Find("MainCanvas")?.GetComponent<Canvas>();
        StartCoroutine(Capture());
    }

    System.Collections.IEnumerator Capture()
    {
        yield return new WaitForEndOfFrame();
        // A card without its work (pressed before the picture came, or the loader let it go) is not shared.
        if (picture is null || !picture)
        {
            Debug.LogWarning("share picture: there is no picture to share; nothing shared");
            Destroy(gameObject);
            yield break;
        }
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var card = TakeCard();
        if (card is null)
        {
            Destroy(gameObject);
            yield break;
        }
        var taken = System.Diagnostics.Stopwatch.GetElapsedTime(started);
        string path = EngineServices.Files.DataPath + "/" + Folder + "/" + FileName(DeviceClock.Now, random.Next(10, 100));
        if (!SaveImage(card, path))
        {
            Destroy(gameObject);
            yield break;
        }
        var written = System.Diagnostics.Stopwatch.GetElapsedTime(started) - taken;
        Debug.Log(string.Create(CultureInfo.InvariantCulture,
            $"share picture: {card.width}x{card.height} card rendered and read in {taken.TotalMilliseconds:F1} ms, encoded and written in {written.TotalMilliseconds:F1} ms"));
        SavedPath = path;
        yield return null;
        PembSDKAndriodMgr.Instance?.ShareImage(path);
        callback?.Invoke(0);
        Destroy(gameObject);
    }

    /// <summary>The card's height in design units and the capture's size in pixels for a layout at a scale.</summary>
    public static (int a, int w, int h) CardSize(bool isFull, bool isArticle, float scale)
    {
        int a = isArticle ? 660 : isFull ? 787 : CardWidth;
        int h = (int)(a * scale);
        // The whole part of (1080 / a) x h, in integers so 1080 x 787 stays 1080 wide.
        int w = (int)((long)CardWidth * h / a);
        return (a, w, h);
    }

    /// <summary>Lays the card out, renders it through the share camera and reads it back; null (logged) when the scene lacks the camera or canvas.</summary>
    public Texture2D? TakeCard()
    {
        if (uiCamera is null || !uiCamera || canvas is null || !canvas || myself is null)
        {
            Debug.LogOnce("share.camera", "share picture: the scene has no \"ShareCamera\" or \"MainCanvas\"; nothing shared");
            return null;
        }
        // Laid out by kind: the picture view's height, the card's height a and the capture's pixels.
        if (shareImg != null && (isArticle || !isFull))
            shareImg.rectTransform.sizeDelta = new Vector2(0, isArticle ? 480 : 900);
        var (a, w, h) = CardSize(isFull, isArticle, RateAdaptation.Instance?.Scale ?? canvas.scaleFactor);
        myself.sizeDelta = new Vector2(CardWidth, h);
        // The capture covers 1080 x a design units from the card's top-left corner whatever the scale.
        if (ShowObj != null && ShowObj.transform is RectTransform show) show.sizeDelta = new Vector2(show.sizeDelta.X, a);
        if (!hasScore)
        {
            if (taskTitleTxt != null)
            {
                taskTitleTxt.alignment = TextAnchor.MiddleCenter;
                var r = taskTitleTxt.rectTransform;
                r.offsetMax = new Vector2(24, r.offsetMax.Y);
            }
            if (taskTitle2 != null) taskTitle2.alignment = TextAnchor.MiddleCenter;
        }

        var pointedBack = mainCamera;
        myself.SetAsLastSibling();
        canvas.worldCamera = uiCamera;
        ShowObj?.SetActive(true);
        var remembered = RenderTexture.active;
        try
        {
            var rt = Target(uiCamera.pixelWidth, uiCamera.pixelHeight, 8);
            uiCamera.targetTexture = rt;
            RenderTexture.active = rt;
            var shot = Picture(w, h);
            uiCamera.Render();
            // The card's top-left corner, from the bottom in pixels; the read counts rows from the top.
            var p = RectTransformUtility.WorldToScreenPoint(mainCamera, myself.position);
            int x = (int)p.X, top = rt.height - (int)p.Y;
            ReadClamped(shot, x, top, w, h);
            if (LooksBlank(shot))
            {
                try
                {
                    var plain = Target(rt.width, rt.height, 1);
                    uiCamera.targetTexture = plain;
                    uiCamera.Render();
                    RenderTexture.active = plain;
                    var again = Picture(w, h);
                    ReadClamped(again, x, top, w, h);
                    shot = again;
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    GlobalTools.DebugLog(RetryError, 2);
                    Debug.Log($"share picture: the retry failed ({e.Message}); the first capture stays");
                }
            }
            shot.Apply();
            Captured = shot;
            return shot;
        }
        finally
        {
            ShowObj?.SetActive(false);
            RenderTexture.active = remembered;
            canvas.worldCamera = pointedBack;
        }
    }

    /// <summary>A capture fails on some renderers with a uniform picture: the centre pixel with alpha = blue, red = green and blue = red.</summary>
    public static bool LooksBlank(Texture2D shot)
    {
        var c = shot.GetPixel(shot.width / 2, shot.height / 2);
        return c.a == c.b && c.r == c.g && c.b == c.r;
    }

    /// <summary>
    /// Reads the rectangle (x, top from the top row, w, h) of the active target into the picture at (0, 0),
    /// cut to the target first (logged once): what lies outside it stays transparent.
    /// </summary>
    public static void ReadClamped(Texture2D into, int x, int top, int w, int h)
    {
        var src = RenderTexture.active;
        int sw = src?.width ?? EngineServices.Device.ScreenWidth, sh = src?.height ?? EngineServices.Device.ScreenHeight;
        int x0 = Math.Max(0, x), y0 = Math.Max(0, top), x1 = Math.Min(sw, x + w), y1 = Math.Min(sh, top + h);
        if (x0 != x || y0 != top || x1 != x + w || y1 != top + h)
            Debug.LogOnce("share.clamp", $"share picture: the card's {w}x{h} at ({x}, {top}) reaches outside the {sw}x{sh} target; the rest is left transparent");
        if (x1 <= x0 || y1 <= y0) return;
        into.ReadPixels(new Rect(x0, y0, x1 - x0, y1 - y0), x0 - x, y0 - top);
    }

    RenderTexture Target(int width, int height, int samples)
    {
        var rt = new RenderTexture(width, height, 24) { name = "share capture", antiAliasing = samples };
        targets.Add(rt);
        return rt;
    }

    Texture2D Picture(int width, int height)
    {
        var t = new Texture2D(width, height) { name = "share card" };
        captures.Add(t);
        return t;
    }

    protected override void OnDestroy()
    {
        // The camera lets go of its target before the targets go.
        if (uiCamera != null && uiCamera && targets.Contains(uiCamera.targetTexture!)) uiCamera.targetTexture = null;
        foreach (var rt in targets) if (rt) DestroyImmediate(rt);
        targets.Clear();
        foreach (var t in captures) if (t) DestroyImmediate(t);
        captures.Clear();
        Captured = null;
        if (finished) return;
        finished = true;
        Finished?.Invoke();
    }

    /// <summary>"share" + local year, month, day, hour, minute and second without leading zeros + the number + ".jpg".</summary>
    public static string FileName(DateTime local, int number) => string.Create(CultureInfo.InvariantCulture,
        $"share{local.Year}{local.Month}{local.Day}{local.Hour}{local.Minute}{local.Second}{number}.jpg");

    /// <summary>
    /// Writes the picture as a JPEG at the path, replacing a file there; false (logged) when there is nothing to
    /// write or the file cannot be written. A picture that keeps no pixels of its own (the loader's) is read
    /// through a readable copy made for this once, so shown pictures keep no second copy.
    /// </summary>
    public static bool SaveImage(Texture2D? tex, string path)
    {
        if (tex is null || !tex)
        {
            Debug.LogWarning("share picture: there is no readable picture to share; nothing shared");
            return false;
        }
        byte[] jpeg;
        if (tex.isReadable) jpeg = tex.EncodeToJPG(JpegQuality);
        else
        {
            var copy = ReadableCopy(tex);
            try { jpeg = copy.EncodeToJPG(JpegQuality); }
            finally { DestroyImmediate(copy); }
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (File.Exists(path)) File.Delete(path);
            File.WriteAllBytes(path, jpeg);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"share picture: {path} could not be written ({e.Message}); nothing shared");
            return false;
        }
    }

    /// <summary>
    /// A readable RGBA copy of a picture, readable or not: drawn into a temporary target of its size and read
    /// back; the target that was active before is active again and the temporary one released.
    /// </summary>
    public static Texture2D ReadableCopy(Texture source)
    {
        int w = source.width, h = source.height;
        var previous = RenderTexture.active;
        var temporary = RenderTexture.GetTemporary(w, h);
        try
        {
            Graphics.Blit(source, temporary);
            var copy = new Texture2D(w, h) { name = source.name + " (copy)" };
            copy.ReadPixels(new Rect(0, 0, w, h), 0, 0);
            copy.Apply();
            return copy;
        }
        finally
        {
            RenderTexture.active = previous;
            RenderTexture.ReleaseTemporary(temporary);
        }
    }
}
