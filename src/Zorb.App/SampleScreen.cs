/*
 * Wires the sample scene after it loads. OnSceneLoaded finds nodes under the Canvas by path and
 * sets up each demonstration on its own, so a missing node drops only the part that needs it,
 * while a missing Canvas drops them all. Clicks, edits, popup answers and the finished download
 * come back later through the callbacks registered there. Rows and Pages are added to scene nodes
 * at run time and given their layout fields before their data; their base classes then ask them
 * for cells, which they build once and refill on reuse. Both draw their icons from one cached
 * array.
 */
using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.UI;

namespace Zorb.App;

/// <summary>
/// The logic of the sample screen (content/Scenes/Sample.json), shown until the game's first scene
/// exists: its button counts clicks, its name field echoes into the title, its popup button asks
/// through the common popup, a furniture picture comes from the content server, one picture is
/// released while still shown, as a download cancelled under a screen would be, a recycling list
/// runs through ten thousand rows and a paged slider turns its cards.
/// </summary>
public static class SampleScreen
{
    /// <summary>The rows of the recycling list.</summary>
    public const int RowCount = 10_000;
    public const int PageCount = 12;

    public const string SceneName = "Sample";

    /// <summary>The furniture whose picture the screen downloads.</summary>
    public const string PictureItem = "sofa-harbour_sofa";

    // Text ids of the popup: "No theme event", its explanation, "OK" and "Cancel".
    const int PopupTitle = 13089, PopupInfo = 13090, PopupConfirm = 12001, PopupCancel = 12002;

    /// <summary>
    /// Run this once per load of the scene: each call adds listeners and components without looking
    /// for ones added earlier. Any other scene name returns before anything is looked up.
    /// </summary>
    public static void OnSceneLoaded(string scene)
    {
        if (scene != SceneName) return;
        var canvas = GameObject.Find("Canvas");
        if (canvas is null) return;
        var root = canvas.transform;

        var counter = root.Find("Card/Counter")?.GetComponent<Text>();
        var button = root.Find("Card/Button")?.GetComponent<Button>();
        if (counter is not null && button is not null)
        {
            // The listener captures this local, so the count lives with the button and starts
            // again from zero on the next load. The increment comes before the text is built, so
            // the first click shows 1 and the log repeats the same number.
            int clicks = 0;
            button.onClick.AddListener(() =>
            {
                counter.text = $"Clicks: {++clicks}";
                Debug.Log($"sample: clicks {clicks}");
            });
        }

        var name = root.Find("Card/Name")?.GetComponent<InputField>();
        var title = root.Find("Card/Title")?.GetComponent<Text>();
        if (name is not null && title is not null)
            name.onValueChanged.AddListener(value =>
            {
                // Emptying the field brings the default title back instead of leaving a bare
                // greeting.
                title.text = value.Length == 0 ? "Zorb <b>sample</b>" : "Hello " + value;
                Debug.Log($"sample: name '{value}'");
            });
        // Registered outside the block above, so the end of an edit is logged even when the title
        // is missing.
        name?.onEndEdit.AddListener(value => Debug.Log($"sample: name edit ended at '{value}'"));

        if (root.Find("Card/PopupButton")?.GetComponent<Button>() is { } popupButton
            && root.Find("PopupAnswer")?.GetComponent<Text>() is { } answer)
            popupButton.onClick.AddListener(() => AskThroughPopup(answer));

        if (root.Find("Card/Picture/Image")?.GetComponent<RawImage>() is { } furniture)
            DownloadPicture(furniture);

        if (root.Find("Rows") is { } rowsNode && AddRows(rowsNode) is { } rows)
        {
            // The values run from 1 to RowCount, so a row's value is also the number on its label.
            rows.InitUILoop(Enumerable.Range(1, RowCount).ToList());
            Debug.Log($"sample: rows {RowCount}");
        }

        if (root.Find("Pages") is { } pagesNode && AddPages(pagesNode) is { } pages)
        {
            // Set before InitSlider because ChangePage writes the caption and skips the text while
            // it is null.
            pages.caption = root.Find("PagesCaption")?.GetComponent<Text>();
            // The values run from 0 to 11; the card label and the caption add one when they show
            // them.
            pages.InitSlider(Enumerable.Range(0, PageCount).ToList(), PageCount);
        }

        SampleRoomView.Attach(root);

        if (root.Find("ReleasedPicture")?.GetComponent<RawImage>() is { } picture)
        {
            var texture = new Texture2D(8, 8) { name = "released-picture" };
            picture.texture = texture;
            EngineObject.Destroy(texture);
        }
    }

    // The list and the slider are this program's own components, so the scene lays them out and they join here.
    static Rows? AddRows(Transform node)
    {
        // Both nodes are checked before the component is added, so an incomplete scene never
        // leaves a half-configured list on the node. The type pattern rejects a missing node as
        // well as one without a RectTransform.
        if (node.Find("Content") is not RectTransform content || node.Find("Content/Cells") is not RectTransform cells) return null;
        var rows = node.gameObject.AddComponent<Rows>();
        (rows.RowNum, rows.ColumnNum, rows.ContentRt, rows.cellParent) = (15, 1, content, cells);
        rows.TopCube = content.Find("Top")?.GetComponent<LayoutElement>();
        rows.BottomCube = content.Find("Bottom")?.GetComponent<LayoutElement>();
        return rows;
    }

    /// <summary>
    /// Works as AddRows does. The sliderDistance of 340 set here is also the width MakeCard gives
    /// each card, so it has to be in place before the first card is made.
    /// </summary>
    static Pages? AddPages(Transform node)
    {
        if (node.Find("Content") is not RectTransform content || node.Find("Content/Cells") is not RectTransform cells) return null;
        var pages = node.gameObject.AddComponent<Pages>();
        (pages.cellCount, pages.sliderDistance, pages.speedLimit, pages.contentRt, pages.parentRt) = (3, 340, 1500, content, cells);
        pages.topCube = content.Find("Top")?.GetComponent<LayoutElement>();
        pages.bottomCube = content.Find("Bottom")?.GetComponent<LayoutElement>();
        return pages;
    }

    static void AskThroughPopup(Text answer)
    {
        // Without a popup manager the click does nothing and the answer text stays as it was.
        if (CommonPopupMgr.Instance is not { } popups) return;
        // The text id of a button doubles as its answer id: confirming passes 12001, and the same
        // number fetches the word to display.
        void Answered(int buttonId)
        {
            answer.text = "Popup answer: " + TextContentMeta.GetText(buttonId);
            Debug.Log($"sample: popup answered {buttonId}");
        }
        popups.ShowPopup(PopupTitle, PopupInfo, PopupConfirm, PopupCancel, () => Answered(PopupConfirm), () => Answered(PopupCancel));
        Debug.Log("sample: popup shown");
    }

    // The placeholder shows until the download lands; a failed one leaves the placeholder. The picture
    // is shown at its own size: scaled up it would blur.
    static void DownloadPicture(RawImage image)
    {
        if (RemoteTextureManager.Instance is not { } pictures) return;
        // The placeholder goes in before the task is queued; assigned afterwards, it could
        // overwrite a picture delivered straight away.
        image.texture = pictures.none;
        pictures.AddFuniturePicTask(PictureItem, image, texture =>
        {
            image.texture = texture;
            // The placeholder can arrive here too, and then the image keeps the size the scene
            // gave it.
            if (texture != pictures.none) image.SetNativeSize();
            Debug.Log($"sample: picture '{texture.name}' {texture.width}x{texture.height}");
        });
    }

    // The packaged icons the rows and cards show in turn.
    static readonly string[] IconNames = ["coin", "diamond", "clover", "medal", "power", "cash"];
    /// <summary>
    /// Null until the first call of Icon, then shared by rows and cards. A single entry may be null
    /// when its sprite did not load.
    /// </summary>
    static Sprite?[]? icons;

    static Sprite? Icon(int i)
    {
        // Loads the whole set once; an icon that failed to load is not tried again.
        icons ??= IconNames.Select(n => Resources.Load<Sprite>("Sprites/icons/" + n)).ToArray();
        // The second remainder keeps the index within 0 to 5 for negative input as well: -1 gives
        // -1, then 5 after adding 6, which is "cash". Row 10,000 leaves 4, "power".
        return icons[(i % icons.Length + icons.Length) % icons.Length];
    }

    /// <summary>
    /// Splits 0xRRGGBB into channels from 0 to 1: 0x6C9BD2 gives 108, 155 and 210, each over 255.
    /// Bits above the lowest 24 are ignored.
    /// </summary>
    static Color Hex(uint rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);

    /// <summary>The page colours, in turn, so a screenshot tells the pages apart.</summary>
    public static readonly uint[] PageColors = [0x6C9BD2, 0x7FB685, 0x9A7FC0, 0x5FA8A0];

    /// <summary>
    /// Makes a named child, places it and adds the component. Where both anchors are equal, size is
    /// the real size; where they span the parent, it is added to the parent's size, so the row
    /// label's -100 makes it 100 narrower than the row.
    /// </summary>
    static T Child<T>(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size) where T : Component, new()
    {
        var go = GameObject.CreateChild(name, parent);
        var rt = (RectTransform)go.transform;
        (rt.anchorMin, rt.anchorMax, rt.anchoredPosition, rt.sizeDelta) = (anchorMin, anchorMax, pos, size);
        return go.AddComponent<T>();
    }

    /// <summary>The ten-thousand-row list: a few pooled rows refilled as the player scrolls.</summary>
    public sealed class Rows : UILoopPlus<int>
    {
        public RectTransform? cellParent;
        public float rowHeight = 64;
        /// <summary>
        /// The block of fifty logged last; -1 equals no block counted from zero, so the first
        /// Update logs.
        /// </summary>
        int lastLogged = -1;

        /// <summary>
        /// Takes the recycled row when one is handed in and builds one otherwise. A recycled row
        /// still shows its former item, so everything that depends on the value has to be written
        /// again here.
        /// </summary>
        protected override RectTransform CreateCellFunc(int CellData, RectTransform ParentRt, RectTransform? LowCellRt)
        {
            var row = LowCellRt ?? MakeRow();
            row.SetParent(cellParent ?? ParentRt);
            // The stripe follows the value and not the place in the pool, so a row keeps its
            // colour while the list scrolls.
            row.GetComponent<Image>()!.color = CellData % 2 == 0 ? Hex(0xF6EFE4) : Hex(0xFFFFFF);
            row.Find("Icon")!.GetComponent<Image>()!.sprite = Icon(CellData);
            row.Find("Label")!.GetComponent<Text>()!.text = $"Row {CellData:N0}";
            return row;
        }

        /// <summary>
        /// Builds only what stays the same for every value. The child names must match those
        /// CreateCellFunc looks up, since it uses the results without a null check.
        /// </summary>
        RectTransform MakeRow()
        {
            var go = new GameObject("Row", typeof(RectTransform));
            go.AddComponent<Image>();
            // The height is read only here, so a later change of rowHeight does not reach rows
            // already made.
            go.AddComponent<LayoutElement>().preferredHeight = rowHeight;
            var icon = Child<Image>("Icon", go.transform, new(0, 0.5f), new(0, 0.5f), new(42, 0), new(44, 44));
            icon.preserveAspect = true;
            var label = Child<Text>("Label", go.transform, Vector2.Zero, Vector2.One, new(40, 0), new(-100, 0));
            (label.fontSize, label.alignment, label.color) = (30, TextAnchor.MiddleLeft, Hex(0x3A3430));
            return (RectTransform)go.transform;
        }

        /// <summary>
        /// Clears the same parent that CreateCellFunc fills; the two choices must stay alike or old
        /// rows would be left behind.
        /// </summary>
        protected override void CleanCellFunc(RectTransform ParentRt)
        {
            foreach (var c in cellParent ?? ParentRt) Destroy(c.gameObject);
        }

        /// <summary>
        /// Only logs: nothing is appended, so the list stays at RowCount.
        /// </summary>
        protected override void AddCellFunc(List<int> CellList) => Debug.Log($"sample: rows end at {CellList.Count}");

        protected override void Update()
        {
            BaseUpdate();
            // Integer division limits the log to one line per fifty rows, in either direction: a
            // pointer going from 49 to 50 changes the block from 0 to 1 and logs "rows from 51".
            if (CellPointer / 50 != lastLogged)
            {
                lastLogged = CellPointer / 50;
                Debug.Log($"sample: rows from {CellPointer + 1}");
            }
        }
    }

    /// <summary>The paged slider: cards one view wide, snapped to by drags, flings and wheel-free swipes.</summary>
    public sealed class Pages : SliderControl<int>
    {
        public Text? caption;

        protected override RectTransform CreateCellFunc(int cellData, RectTransform parentRt, RectTransform? lowCellRt, int all)
        {
            var card = lowCellRt ?? MakeCard();
            card.SetParent(parentRt);
            // Card 5 takes colour 5 % 4 = 1. Unlike Icon, this index has no guard for negatives,
            // so card values must start at zero or above.
            card.GetComponent<Image>()!.color = Hex(PageColors[cellData % PageColors.Length]);
            card.Find("Icon")!.GetComponent<Image>()!.sprite = Icon(cellData);
            card.Find("Label")!.GetComponent<Text>()!.text = $"Card {cellData + 1}";
            return card;
        }

        RectTransform MakeCard()
        {
            var go = new GameObject("Card", typeof(RectTransform));
            var image = go.AddComponent<Image>();
            (image.sprite, image.type) = (Resources.Load<Sprite>("Sprites/ui/card"), Image.Type.Sliced);
            // As wide as one slider step, so moving by sliderDistance moves by one card.
            go.AddComponent<LayoutElement>().preferredWidth = sliderDistance;
            var icon = Child<Image>("Icon", go.transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 30), new(150, 150));
            icon.preserveAspect = true;
            var label = Child<Text>("Label", go.transform, new(0, 0), new(1, 0), new(0, 60), new(0, 60));
            (label.fontSize, label.alignment, label.color) = (40, TextAnchor.MiddleCenter, Color.white);
            return (RectTransform)go.transform;
        }

        protected override void CleanCellFunc(RectTransform parentRt)
        {
            foreach (var c in parentRt) Destroy(c.gameObject);
        }

        protected override void AddCellFunc(List<int> cellList) { }

        /// <summary>
        /// The page counts from zero: page 0 with a pageMax of 12 reads "Card 1 of 12", while the
        /// log keeps the 0.
        /// </summary>
        protected override void ChangePage(int page, int pageMax)
        {
            if (caption != null) caption.text = $"Card {page + 1} of {pageMax}";
            Debug.Log($"sample: page {page}");
        }

        protected override void ChangeRatio(int pageSmall, int pageBig, float ratioSmall, float ratioBig) { }
    }
}
