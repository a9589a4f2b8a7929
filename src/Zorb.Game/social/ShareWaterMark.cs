using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The share picture of a work or article. The caller sets the captions and calls <see cref="init"/> in the
/// frame it creates the object; at the end of the next frame the picture is written as a JPEG under the data
/// folder's "ShareImage", one frame later handed to the account SDK's share, and the object removes itself.
/// The callback runs only once the file is handed over, so callers count the share there: a share that
/// writes nothing is not counted.
/// </summary>
public sealed class ShareWaterMark : MonoBehaviour
{
    public const string Folder = "ShareImage";
    public const int JpegQuality = 75;
    public const int WorkSubtitle = 11624, ArticleSubtitle = 11625, DesignerWord = 11628;

    /// <summary>The watermark parts shown only while the card is captured.</summary>
    public GameObject? ShowObj;
    public RawImage? shareImg;
    public Text? topDesignTxt, designerTxt, taskTitleTxt, taskTitle2, workScoreTxt;
    public GameObject? logo, logo2, fullScore;

    public bool isFull, hasScore, isArticle;
    public Action<int>? callback;
    /// <summary>The picture being shared.</summary>
    public Texture2D? picture;
    /// <summary>The file written, once it is.</summary>
    public string? SavedPath { get; private set; }

    readonly Random random = new();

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
            if (taskTitle2 != null) taskTitle2.text = TextContentMeta.GetText(ArticleSubtitle);
        }
        else
        {
            if (designerTxt != null) designerTxt.text = string.Format(CultureInfo.InvariantCulture, "{0} {1}", TextContentMeta.GetText(DesignerWord), RichText.Escape(designer));
            if (taskTitleTxt != null) taskTitleTxt.text = taskTitle;
            if (taskTitle2 != null) taskTitle2.text = TextContentMeta.GetText(WorkSubtitle);
        }
    }

    protected override void Start() => StartCoroutine(Capture());

    System.Collections.IEnumerator Capture()
    {
        yield return new WaitForEndOfFrame();
        string path = EngineServices.Files.DataPath + "/" + Folder + "/" + FileName(DeviceClock.Now, random.Next(10, 100));
        if (!SaveImage(picture, path))
        {
            Destroy(gameObject);
            yield break;
        }
        SavedPath = path;
        yield return null;
        PembSDKAndriodMgr.Instance?.ShareImage(path);
        callback?.Invoke(0);
        Destroy(gameObject);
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
