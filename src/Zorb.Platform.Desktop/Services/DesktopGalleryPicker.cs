/*
 * Lets the user choose one picture through a modal overlay and hands the result to a callback.
 * Pick stores the callback and builds the overlay; a press on a tile, the veil or the cancel
 * button ends in Finish, which tears the overlay down and answers with the picture read or with
 * null. One overlay is open at a time, and the overlay and pending fields are set and cleared
 * together. Thumbnails are read and decoded on pool threads, but UI objects are changed only in
 * work posted back to the main thread.
 */
using Zorb.Platform;
using Zorb.Platform.UI;
using static Zorb.Platform.Desktop.Services.OverlayParts;

namespace Zorb.Platform.Desktop.Services;

/// <summary>
/// The desktop's gallery: an overlay drawn with the engine's UI that shows the PNG and JPEG files
/// of one folder (the user's picture folder unless set) as thumbnails; a tap on one picks it, the
/// cancel button or the veil picks nothing. Thumbnails are decoded on pool threads.
/// </summary>
public sealed class DesktopGalleryPicker : IGalleryPicker
{
    public const string RootName = "GalleryPickerOverlay";
    /// <summary>The most files one listing shows.</summary>
    public const int MaxListed = 120;
    /// <summary>
    /// Serves both as the pixel limit for decoded thumbnails and as the layout size of the
    /// thumbnail square.
    /// </summary>
    const int ThumbSide = 220;

    static readonly Color Veil = new(0.1f, 0.09f, 0.08f, 0.72f);
    static readonly Color Card = new(1f, 0.99f, 0.97f, 1f);
    static readonly Color Ink = new(0.23f, 0.2f, 0.19f, 1f);
    static readonly Color Muted = new(0.5f, 0.47f, 0.44f, 1f);
    static readonly Color Tile = new(0.93f, 0.9f, 0.86f, 1f);
    static readonly Color Accent = new(0.91f, 0.45f, 0.29f, 1f);

    GameObject? overlay;
    /// <summary>
    /// The callback owed an answer, held from Pick until Finish takes it.
    /// </summary>
    Action<GalleryPick?>? pending;

    /// <summary>The folder listed; ZORB_PICTURES_DIR, else the user's picture folder.</summary>
    public string Folder { get; set; } = DefaultFolder();

    public bool IsOpen => overlay;

    public static DesktopGalleryPicker Install()
    {
        var picker = new DesktopGalleryPicker();
        Gallery.Current = picker;
        return picker;
    }

    /// <summary>
    /// Tries the environment variable, then the picture folder, then the home folder. An empty
    /// value counts as unset, but a set one is returned without checking that the folder exists.
    /// </summary>
    public static string DefaultFolder()
    {
        var env = Environment.GetEnvironmentVariable("ZORB_PICTURES_DIR");
        if (!string.IsNullOrEmpty(env)) return env;
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (!string.IsNullOrEmpty(pictures)) return pictures;
        return Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    }

    public void Pick(Action<GalleryPick?> picked)
    {
        ArgumentNullException.ThrowIfNull(picked);
        if (IsOpen)
        {
            // A second request while one is open gets null and leaves the first untouched. The
            // answer is posted, so this caller's callback does not run inside its own Pick call.
            MainThread.Post(() => picked(null));
            return;
        }
        pending = picked;
        overlay = Build(Gallery.ListPictures(Folder));
    }

    void Finish(string? path)
    {
        // With no overlay there is nothing left to answer, so a repeated press cannot invoke the
        // callback twice.
        if (!overlay) return;
        EngineObject.Destroy(overlay!);
        overlay = null;
        // Both fields are cleared before the callback runs, so it may call Pick again at once and
        // open a new overlay.
        var answer = pending;
        pending = null;
        var pick = path is null ? null : Gallery.Read(path);
        answer?.Invoke(pick);
    }

    GameObject Build(List<string> files)
    {
        var root = new GameObject(RootName, typeof(RectTransform));
        EngineObject.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 32000;
        var veil = Stretch(GameObject.CreateChild("Veil", root.transform));
        veil.gameObject.AddComponent<Image>().color = Veil;
        veil.gameObject.AddComponent<Button>().onClick.AddListener(() => Finish(null));

        var card = Node("Card", root.transform, Vector2.Zero, new Vector2(1480, 920));
        var cardImage = card.gameObject.AddComponent<Image>();
        cardImage.color = Card;
        Rounded(cardImage, "Sprites/ui/panel");
        Label("Title", card, new Vector2(0, 390), new Vector2(1300, 70), "Choose a picture", 46, Ink).fontStyle = FontStyle.Bold;
        Label("Folder", card, new Vector2(0, 330), new Vector2(1300, 40), Folder, 26, Muted);

        var view = Node("View", card, new Vector2(0, -10), new Vector2(1380, 600));
        view.gameObject.AddComponent<RectMask2D>();
        view.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0);
        var content = Node("Content", view, Vector2.Zero, new Vector2(1380, 0));
        // Anchored along the view's top edge with a top pivot, the content takes the view's width
        // and grows downward. Its height comes from the size fitter below, which follows the grid.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.Zero;
        var grid = content.gameObject.AddComponent<GridLayoutGroup>();
        // Cells are 240 by 290, so five columns with four gaps of 16 take 1264 of the view's 1380
        // width. A full listing of 120 files makes 24 rows, 7328 high, hence the scrolling.
        grid.cellSize = new Vector2(ThumbSide + 20, ThumbSide + 70);
        grid.spacing = new Vector2(16, 16);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 5;
        grid.childAlignment = TextAnchor.UpperCenter;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.viewport = view;
        scroll.content = content;
        scroll.horizontal = false;

        if (files.Count == 0)
            Label("Empty", card, new Vector2(0, -10), new Vector2(1300, 60), "No PNG or JPEG pictures in this folder", 32, Muted);
        // Files past the limit are dropped in list order, which also bounds the number of decoding
        // tasks started.
        for (int i = 0; i < files.Count && i < MaxListed; i++) AddTile(content, files[i]);

        var cancel = Node("Cancel", card, new Vector2(0, -380), new Vector2(360, 96));
        var cancelImage = cancel.gameObject.AddComponent<Image>();
        cancelImage.color = Accent;
        Rounded(cancelImage, "Sprites/ui/button");
        cancel.gameObject.AddComponent<Button>().onClick.AddListener(() => Finish(null));
        Label("Label", cancel, Vector2.Zero, new Vector2(360, 96), "Cancel", 36, Color.white);
        return root;
    }

    /// <summary>
    /// Builds a tile that can be pressed at once and fills in its thumbnail later. A file that is
    /// too large, unreadable or undecodable keeps a blank thumbnail, yet its name still shows and a
    /// press still picks it.
    /// </summary>
    void AddTile(RectTransform content, string path)
    {
        var tile = (RectTransform)GameObject.CreateChild("Tile", content).transform;
        var back = tile.gameObject.AddComponent<Image>();
        back.color = Tile;
        Rounded(back, "Sprites/ui/card");
        tile.gameObject.AddComponent<Button>().onClick.AddListener(() => Finish(path));
        var thumb = Node("Thumb", tile, new Vector2(0, 25), new Vector2(ThumbSide, ThumbSide));
        var raw = thumb.gameObject.AddComponent<RawImage>();
        raw.raycastTarget = false;
        // Fully transparent until a texture arrives, so no blank square shows while decoding runs.
        raw.color = new Color(1, 1, 1, 0);
        // The name is centred at -118 and spans -136 to -100, just below the thumbnail's lower
        // edge at -85 and inside the cell's half height of 145.
        var name = Label("Name", tile, new Vector2(0, -(ThumbSide / 2) - 8), new Vector2(ThumbSide, 36), Path.GetFileName(path), 22, Ink);
        name.horizontalOverflow = HorizontalWrapMode.Wrap;
        System.Threading.Tasks.Task.Run(() =>
        {
            DecodedImage? small = null;
            try
            {
                var info = new FileInfo(path);
                // The length is checked before reading, so an oversized file is never pulled into
                // memory for its thumbnail.
                if (info.Length <= Gallery.MaxPictureBytes)
                    small = ImageScale.Fit(ImageCodec.Decode(File.ReadAllBytes(path)), ThumbSide);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ImageDecodeException) { }
            MainThread.Post(() =>
            {
                // The overlay may have closed while the decode ran, so the image is tested before
                // anything is assigned to it.
                if (!raw || small is null) return;
                raw.texture = new Texture2D(small.Width, small.Height, small.Rgba) { name = "gallery-thumb" };
                raw.color = Color.white;
                var fit = ImageScale.FitSize(small.Width, small.Height, ThumbSide);
                // Resizing to the fitted dimensions keeps a picture that is not square from being
                // stretched over the square.
                thumb.sizeDelta = new Vector2(fit.Width, fit.Height);
            });
        });
    }

}
