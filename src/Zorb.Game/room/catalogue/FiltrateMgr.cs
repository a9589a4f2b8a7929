/*
 * Lets the player pick colour, material and style class ids and hands the choice back to the
 * opener of the popup. Init stores the opener's callback and room view, sets up the need buttons
 * and builds the toggles on first use. A toggle change runs through FilterToggleItem.OnClickToggle
 * into AddNeed or DelNeed, which edit the single FiltrateNeed; OnClickClose then passes that
 * object to the callback. Within these classes the id lists change only through toggle events,
 * which keeps them in step with the toggles. SetNeed makes a selection from code by the same path.
 */
using System.Collections;

namespace Zorb.Game;

/// <summary>A filter selection: colour, material and style class ids in the order they were switched on.</summary>
public sealed class FiltrateNeed
{
    public List<int> colorNeeds = new();
    public List<int> materalNeeds = new();
    public List<int> styleNeeds = new();

    public bool IsActive => colorNeeds.Count > 0 || materalNeeds.Count > 0 || styleNeeds.Count > 0;
}

/// <summary>
/// The filter popup shared by the shop's by-type view and the room's catalogue: colour swatches and
/// material and style buttons built once from the class table, the room's two need buttons, and the
/// selection handed back to the opener on closing.
/// </summary>
public sealed class FiltrateMgr : MonoBehaviour
{
    public const float RowWidth = 1660f, ItemGap = 20f, ColourLineWidth = 1640f, OffScreenX = 4000f;

    public Text? txtNeed1, txtNeed2;
    public GameObject? need1Go, need2Go, finishGo;
    public RectTransform? colorParent;
    public RectTransform[] materalParents = [];
    public RectTransform[] styleParents = [];
    public GameObject? colorGo, textGo;
    public Sprite[] sprColors = [];
    public RectTransform? colorTxtRect, scrollRt, infoRt, contentRt;
    public Text? infoTxt;
    public ScrollRect? scrollView;
    public Button? btnReset, btnClose, btnNeed1, btnNeed2;
    public List<ColorItem> colorItems = new();
    public List<TextItem> materalItems = new();
    public List<TextItem> styleItems = new();
    /// <summary>
    /// Handed out by reference from OnClickClose and SetNeed, so a holder sees later toggle changes
    /// too.
    /// </summary>
    public FiltrateNeed filtrateNeed = new();
    public Action<FiltrateNeed>? callback;
    public bool isInit;
    public ShopViewCore? view;
    public MissionMeta? mission;
    /// <summary>
    /// Whether a filter was set when Init last ran; NeedHint uses it to tell "cleared" from "never
    /// set".
    /// </summary>
    public bool isNeed;

    bool wired;
    static PlayerData P => PlayerData.Instance;

    protected override void Awake() => Wire();

    void Wire()
    {
        // Awake, Init and InitUI each call this, because a popup that starts hidden can be
        // initialised before its Awake; the flag keeps one click from running a handler twice.
        if (wired) return;
        wired = true;
        btnReset?.onClick.AddListener(OnClickReset);
        btnClose?.onClick.AddListener(OnClickClose);
        btnNeed1?.onClick.AddListener(OnClickNeed1);
        btnNeed2?.onClick.AddListener(OnClickNeed2);
    }

    public void Init(Action<FiltrateNeed>? callback, ShopViewCore? view)
    {
        Wire();
        this.callback = callback;
        this.view = view;
        // The names line gets what the caption leaves over: a caption 200 wide leaves 1640 - 200 =
        // 1440.
        if (scrollRt != null) scrollRt.sizeDelta = new Vector2(ColourLineWidth - (colorTxtRect?.rect.width ?? 0), 40);
        if (infoTxt != null) infoTxt.text = "";
        // A guide step that runs once: it needs digit 2 of thirdGuide at '0', and the block sets
        // that digit to '2'. The mission it belongs to depends on ConductType: 19999 for 0, 19997
        // otherwise.
        if (view != null && FirstUIMgr.Digit(P.thirdGuide, 2) == '0' && FirstUIMgr.Digit(P.thirdGuide, 1) == '2'
            && FirstUIMgr.Digit(P.guideDate1, 11) == '0'
            && ((P.ConductType != 0 && view.MissionId == 19997) || (P.ConductType == 0 && view.MissionId == 19999)))
        {
            RoomGuide.InitSpace(15);
            ShopViewScene.SetThirdGuide(2, '2');
            if (P.ConductType == 0) RoomGuide.SendPoint(27);
        }
        InitNeedBtn();
        InitUI();
        // The selection survives between openings and the line was blanked above, so the names are
        // written again here.
        RefreshColorTxt();
        isNeed = filtrateNeed.IsActive;
    }

    void InitNeedBtn()
    {
        if (view == null)
        {
            need1Go?.SetActive(false);
            need2Go?.SetActive(false);
            finishGo?.SetActive(false);
            return;
        }
        // A repeat call for the mission already stored changes nothing; InitUI calls this again
        // just after Init did.
        if (mission != null && view.missionMeta != null && mission.GetMissionID() == view.MissionId) return;
        mission = view.missionMeta;
        // Comparing a null count with 0 gives false, so without a mission both buttons are hidden
        // and their captions become empty.
        need1Go?.SetActive(mission?.ConditionNum1 > 0);
        need2Go?.SetActive(mission?.ConditionNum2 > 0);
        finishGo?.SetActive(false);
        SetBtnText(txtNeed1, mission?.ConditionId1 ?? []);
        SetBtnText(txtNeed2, mission?.ConditionId2 ?? []);
    }

    /// <summary>The class names of a need's colour, material and style ids, each followed by a blank.</summary>
    public static void SetBtnText(Text? text, int[] ids)
    {
        if (text == null) return;
        var sb = new System.Text.StringBuilder();
        foreach (int id in ids)
        {
            // Ids 0 and 600 to 699 add neither name nor blank: 201, 0, 610, 305 gives the names of
            // 201 and 305.
            if (id == 0 || id is >= 600 and <= 699) continue;
            sb.Append(ClassName(id)).Append(' ');
        }
        text.text = sb.ToString();
    }

    static string ClassName(int id) => FurnitureClassMeta.Get(id) is { } row ? TextContentMeta.GetText(row.name) : "";

    /// <summary>Builds the toggles once; a hidden popup is built off-screen and hidden again.</summary>
    public void InitUI()
    {
        if (isInit) return;
        Wire();
        bool wasInactive = !gameObject.activeSelf;
        if (wasInactive)
        {
            // The popup has to be active for the layout pass and the coroutine below, so it is
            // moved out of view before being switched on.
            transform.localPosition = new Vector3(OffScreenX, 0, 0);
            gameObject.SetActive(true);
        }
        var all = FurnitureClassMeta.GetAll();
        // The hundreds digit decides the group (2 colour, 3 material, 5 style), and AddNeed,
        // DelNeed and SetNeed split ids the same way. A new group must be added in all of these
        // places.
        var colours = all.Where(r => r.typeID is >= 200 and <= 299).OrderBy(r => r.orderBy).ToList();
        var materials = all.Where(r => r.typeID is >= 300 and <= 399).OrderBy(r => r.orderBy).ToList();
        var styles = all.Where(r => r.typeID is >= 500 and <= 599).OrderBy(r => r.orderBy).ToList();
        CreateColorItems(colours);
        CreateTextItems(materials, materalParents, materalItems);
        CreateTextItems(styles, styleParents, styleItems);
        InitNeedBtn();
        isInit = true;
        // Closing the layout waits for the end of the frame. Coroutines need an active object, so
        // under an inactive parent the layout is closed at once instead.
        if (isActiveAndEnabled) StartCoroutine(WaitFrame(() =>
        {
            CloseLayout();
            if (wasInactive)
            {
                // Hidden first and moved back second, so the popup does not show at its normal
                // place.
                gameObject.SetActive(false);
                transform.localPosition = Vector3.Zero;
            }
        }));
        else CloseLayout();
    }

    void CreateColorItems(List<FurnitureClassMeta> rows)
    {
        if (colorGo == null || colorParent == null) return;
        for (int i = 0; i < rows.Count; i++)
        {
            var go = Instantiate(colorGo, colorParent);
            go.SetActive(true);
            var item = go.GetComponent<ColorItem>() ?? go.AddComponent<ColorItem>();
            // Swatches are matched by position in the sorted rows, not by id; a row beyond the end
            // of sprColors passes null and keeps the template's picture.
            item.Init(rows[i].typeID, i < sprColors.Length ? sprColors[i] : null, AddNeed, DelNeed);
            colorItems.Add(item);
        }
    }

    void CreateTextItems(List<FurnitureClassMeta> rows, RectTransform[] parents, List<TextItem> list)
    {
        if (textGo == null || parents.Length == 0) return;
        int r = 0;
        float w = 0;
        foreach (var row in rows)
        {
            // The button goes into the current row first, because its width is known only after
            // Init has measured the caption.
            var go = Instantiate(textGo, parents[r]);
            go.SetActive(true);
            var item = go.GetComponent<TextItem>() ?? go.AddComponent<TextItem>();
            item.Init(row.typeID, TextContentMeta.GetText(row.name), AddNeed, DelNeed);
            list.Add(item);
            float b = item.BtnLength;
            // Three buttons 800 wide: the first makes w 820, the second fits (1620 < 1660) and
            // makes it 1640, the third would reach 2440 and moves to the next row with w = 800. In
            // the last row r stops advancing, so further buttons stay there.
            if (w + b >= RowWidth)
            {
                if (r < parents.Length - 1) r++;
                go.transform.SetParent(parents[r], false);
                w = b;
            }
            else w += b + ItemGap;
        }
    }

    /// <summary>Lays the toggles out once and switches the layout groups off, so toggling never lays the popup out again.</summary>
    void CloseLayout()
    {
        if (colorParent != null)
        {
            // The rebuild must come before the group is switched off, since the positions it
            // computes are the ones the swatches keep.
            LayoutRebuilder.ForceRebuildLayoutImmediate(colorParent);
            if (colorParent.GetComponent<GridLayoutGroup>() is { } grid) grid.enabled = false;
        }
        foreach (var row in materalParents.Concat(styleParents))
        {
            if (row == null) continue;
            LayoutRebuilder.ForceRebuildLayoutImmediate(row);
            if (row.GetComponent<HorizontalLayoutGroup>() is { } h) h.enabled = false;
        }
        foreach (var item in materalItems.Concat(styleItems)) item.CloseLayout();
    }

    void AddNeed(int id)
    {
        // Integer division picks the group: 205 / 100 is 2. Ids of other groups are ignored.
        switch (id / 100)
        {
            case 2: filtrateNeed.colorNeeds.Add(id); RefreshColorTxt(); break;
            case 3: filtrateNeed.materalNeeds.Add(id); break;
            case 5: filtrateNeed.styleNeeds.Add(id); break;
        }
    }

    void DelNeed(int id)
    {
        switch (id / 100)
        {
            case 2: filtrateNeed.colorNeeds.Remove(id); RefreshColorTxt(); break;
            case 3: filtrateNeed.materalNeeds.Remove(id); break;
            case 5: filtrateNeed.styleNeeds.Remove(id); break;
        }
    }

    /// <summary>The selected colours' names on one line that scrolls to show its end.</summary>
    void RefreshColorTxt()
    {
        if (infoTxt == null) return;
        infoTxt.text = string.Join(",", filtrateNeed.colorNeeds.Select(ClassName));
        // With nothing selected the text is already empty, and the scroll position and width stay
        // as they were.
        if (filtrateNeed.colorNeeds.Count == 0) return;
        if (infoRt != null) LayoutRebuilder.ForceRebuildLayoutImmediate(infoRt);
        float width = infoTxt.preferredWidth, room = scrollRt?.rect.width ?? 0;
        bool overflow = width > room;
        if (contentRt != null)
        {
            if (overflow) contentRt.sizeDelta = new Vector2(width, contentRt.sizeDelta.Y);
            // Text 1700 wide in a 1440 window shifts the content by -260, which puts the newest
            // name at the right edge; text that fits sits at 0.
            contentRt.anchoredPosition = new Vector2(overflow ? -(width - room) : 0, contentRt.anchoredPosition.Y);
        }
        if (scrollView != null) scrollView.horizontal = overflow;
    }

    /// <summary>Selects exactly the given colour, material and style ids (other ids are skipped) without showing the popup.</summary>
    public FiltrateNeed SetNeed(int[] needs, ShopViewCore? view)
    {
        // Builds the toggles if needed and also clears the callback, so an opener that wants the
        // result on closing must call Init again with its own.
        Init(null, view);
        // Empties the old selection through the toggles before the new ids go in.
        Reset();
        foreach (int id in needs)
        {
            switch (id / 100)
            {
                // Switching the toggle on is what adds the id, through AddNeed. An id without a
                // toggle is skipped, and a repeated id adds nothing because its toggle is already
                // on.
                case 2: colorItems.FirstOrDefault(c => c.need == id)?.SetToggleOn(id); break;
                case 3: materalItems.FirstOrDefault(t => t.need == id)?.SetToggleOn(id); break;
                case 5: styleItems.FirstOrDefault(t => t.need == id)?.SetToggleOn(id); break;
            }
        }
        return filtrateNeed;
    }

    /// <summary>
    /// Each toggle that was on reports its change to DelNeed, which empties the id lists; the item
    /// lists walked here are not altered.
    /// </summary>
    public void Reset()
    {
        foreach (var c in colorItems) c.Reset();
        foreach (var t in materalItems) t.Reset();
        foreach (var t in styleItems) t.Reset();
    }

    public void OnClickReset()
    {
        MusicTool.Instance?.PlaySound();
        Reset();
    }

    public void OnClickClose()
    {
        MusicTool.Instance?.PlaySound();
        Hide();
        // Called on every close, even if the selection is unchanged or empty.
        callback?.Invoke(filtrateNeed);
        NeedHint();
    }

    void Hide()
    {
        if (MainUI.Instance is { } ui) ui.HidePopup(gameObject, null, true, false);
        else gameObject.SetActive(false);
    }

    /// <summary>The closing hint: the first three selected names (and "..."), or that the filter was cleared.</summary>
    public void NeedHint()
    {
        if (HintText(filtrateNeed, isNeed) is { } text) GuideMgr.Instance?.LightHint(text);
    }

    /// <summary>The closing hint's wording; none when nothing was set before or now.</summary>
    public static string? HintText(FiltrateNeed need, bool wasSet)
    {
        // Names come in group order, not click order: two colours and two materials show both
        // colours, the first material and "...".
        var ids = need.colorNeeds.Concat(need.materalNeeds).Concat(need.styleNeeds).ToList();
        if (ids.Count > 0)
        {
            var names = string.Join(",", ids.Take(3).Select(ClassName)) + (ids.Count > 3 ? "..." : "");
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, TextContentMeta.GetText(14022), names);
        }
        return wasSet ? TextContentMeta.GetText(14023) : null;
    }

    public void OnClickNeed1() => Need(1);

    public void OnClickNeed2() => Need(2);

    /// <summary>
    /// Leaves the popup without invoking the callback or showing the closing hint; the toggles keep
    /// their state.
    /// </summary>
    void Need(int which)
    {
        MusicTool.Instance?.PlaySound();
        Hide();
        if (NeedButton is { } press && view != null) press(view, which);
        else RoomLater.Absent("NeedCtrl", "(the room's need buttons)");
    }

    /// <summary>The room's need buttons 1 and 2; the need rows put themselves here.</summary>
    public static Action<ShopViewCore, int>? NeedButton;

    /// <summary>
    /// A static constructor runs before the first use of the class, so the reset is registered
    /// before a handler can be stored in NeedButton.
    /// </summary>
    static FiltrateMgr() => Engine.RegisterReset(() => NeedButton = null);

    IEnumerator WaitFrame(Action then)
    {
        yield return new WaitForEndOfFrame();
        then();
    }
}

/// <summary>A toggle of the filter popup for one class id: on adds it to the selection, off takes it out.</summary>
public abstract class FilterToggleItem : MonoBehaviour
{
    public Toggle? toggle;
    public int need;
    public Action<int>? addNeedCallback, delNeedCallback;
    bool wired;

    /// <summary>Takes the id and the callbacks and shows the toggle off, without telling anyone.</summary>
    protected void Bind(int need, Action<int>? add, Action<int>? del)
    {
        this.need = need;
        addNeedCallback = add;
        delNeedCallback = del;
        // The listener is added once even if Bind runs again; a second one would put the id into
        // the selection twice.
        if (!wired && toggle != null)
        {
            wired = true;
            toggle.onValueChanged.AddListener(OnClickToggle);
        }
        toggle?.SetIsOnWithoutNotify(false);
    }

    public void Reset()
    {
        // Setting isOn raises onValueChanged, so the removal callback runs; a toggle already off
        // reports nothing.
        if (toggle != null && toggle.isOn) toggle.isOn = false;
    }

    public void SetToggle(bool isOn)
    {
        if (toggle != null && toggle.isOn != isOn) toggle.isOn = isOn;
    }

    /// <summary>
    /// True means the id belongs to this item, even when its toggle was already on.
    /// </summary>
    public bool SetToggleOn(int need)
    {
        if (need != this.need) return false;
        SetToggle(true);
        return true;
    }

    public void CallbackFun(bool isOn) => (isOn ? addNeedCallback : delNeedCallback)?.Invoke(need);

    /// <summary>
    /// Runs for changes made from code as well as for clicks, since both raise onValueChanged.
    /// </summary>
    public void OnClickToggle(bool isOn)
    {
        MusicTool.Instance?.PlaySound();
        CallbackFun(isOn);
    }
}

/// <summary>One colour swatch toggle of the filter popup.</summary>
public sealed class ColorItem : FilterToggleItem
{
    public Image? imgBack;

    public void Init(int need, Sprite? swatch, Action<int>? add, Action<int>? del)
    {
        Bind(need, add, del);
        if (imgBack != null && swatch != null) imgBack.sprite = swatch;
    }

}

/// <summary>One material or style toggle of the filter popup: a caption as wide as its text at size 36.</summary>
public sealed class TextItem : FilterToggleItem
{
    public const int MeasureSize = 36;

    public LayoutElement? layout;
    public Text? txtOn, txtOff;
    float btnLength;

    public float BtnLength => btnLength;

    public void Init(int need, string caption, Action<int>? add, Action<int>? del)
    {
        Bind(need, add, del);
        if (txtOn != null) txtOn.text = caption;
        if (txtOff != null) txtOff.text = caption;
        InitBtnLength(caption);
    }

    public void InitBtnLength(string caption)
    {
        // Sums the glyph advances at size 36 and adds the 20 gap: four glyphs of 36 give 164.
        // Characters the font cannot supply add nothing, and without a font the length is just 20.
        float sum = 0;
        if (txtOff?.fontAsset is { } font)
            foreach (char c in caption)
                if (font.GetCharacterInfo(c, out var info, MeasureSize, FontStyle.Normal)) sum += info.advance;
        btnLength = FiltrateMgr.ItemGap + sum;
        // CreateTextItems reads the length right after Init to break rows, so it is computed here
        // rather than taken from a layout pass.
        if (layout != null) layout.preferredWidth = btnLength;
        else if (transform is RectTransform rt) rt.sizeDelta = new Vector2(btnLength, rt.sizeDelta.Y);
    }

    public void CloseLayout()
    {
        if (layout != null) layout.enabled = false;
    }

}
