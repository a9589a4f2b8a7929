/*
 * Builds one FAQ title and the cells of its child entries, and switches them between open and
 * closed. Init creates the children from the table; after that OnClick handles every change of the
 * toggle, asking the popup to scroll and opening the first child when the title goes from off to
 * on. Awake records the template's widths, and Fit derives the current widths from them now and
 * after each resize until the cell is destroyed.
 */
namespace Zorb.Game;

/// <summary>A top-level title of the FAQ popup with its second-level titles, which show while it is on.</summary>
public sealed class FaqBigTitleCell : MonoBehaviour
{
    public Toggle? toggle;
    public Text? txtOn, txtOff;
    /// <summary>The toggle group of its children.</summary>
    public ToggleGroup? group;
    /// <summary>The cell's whole area, measured for scrolling.</summary>
    public RectTransform? backRt;
    /// <summary>The children's parent and their template.</summary>
    public RectTransform? parentRt;
    public GameObject? cellGo;
    public RectTransform? titleRect;
    public LayoutElement? titleCellLayout, backLayout, parentLayout;
    public TextFaqMeta? FaqMeta;
    /// <summary>The scroll request, with this entry's id.</summary>
    public Action<int>? callback;
    public Action<TextFaqMeta>? cellCallback;
    public List<TextFaqMeta> faqList = new();
    public List<FaqTitleCell> cellList = new();
    /// <summary>
    /// The state OnClick last handled; a repeated "on" therefore neither scrolls again nor resets
    /// the chosen child.
    /// </summary>
    public bool oldIsOn;

    // The template's widths, for a screen no wider than 16:9.
    float titleWidth, titleCellWidth, parentWidth, backWidth;

    protected override void Awake()
    {
        toggle?.onValueChanged.AddListener(OnClick);
        // Read before the first Fit overwrites them, so that later resizes start from the
        // template's widths and do not build on earlier results.
        titleWidth = titleRect?.sizeDelta.X ?? 0;
        (titleCellWidth, parentWidth, backWidth) =
            (titleCellLayout?.preferredWidth ?? 0, parentLayout?.preferredWidth ?? 0, backLayout?.preferredWidth ?? 0);
        Fit();
        RateAdaptation.Resized += Fit;
    }

    /// <summary>
    /// The event is static and would otherwise keep calling Fit on a destroyed cell.
    /// </summary>
    protected override void OnDestroy() => RateAdaptation.Resized -= Fit;

    void Fit()
    {
        if (titleRect != null) titleRect.sizeDelta = new Vector2(RateAdaptation.WideWidth(0.406f, titleWidth), titleRect.sizeDelta.Y);
        if (titleCellLayout != null) titleCellLayout.preferredWidth = RateAdaptation.WideWidth(0.406f, titleCellWidth);
        if (parentLayout != null) parentLayout.preferredWidth = RateAdaptation.WideWidth(0.406f, parentWidth);
        if (backLayout != null) backLayout.preferredWidth = RateAdaptation.WideWidth(0.41f, backWidth);
    }

    /// <summary>
    /// Meant for one call per cell: children are added to the parent and to cellList without
    /// clearing earlier ones.
    /// </summary>
    public void Init(TextFaqMeta row, ToggleGroup? popupGroup, Action<int> scroll, Action<TextFaqMeta> show)
    {
        FaqMeta = row;
        callback = scroll;
        cellCallback = show;
        oldIsOn = false;
        if (toggle != null)
        {
            toggle.group = popupGroup;
            // Set silently, so OnClick does not run before the children exist.
            toggle.SetIsOnWithoutNotify(false);
        }
        if (txtOn != null) txtOn.text = row.Title;
        if (txtOff != null) txtOff.text = row.Title;
        faqList = FaqPopupMgr.Children(row.TextId);
        if (cellGo != null && parentRt != null)
            foreach (var child in faqList)
            {
                var go = Instantiate(cellGo, parentRt);
                // A clone copies the template's active state, so a hidden template would give
                // hidden cells.
                go.SetActive(true);
                if (go.GetComponent<FaqTitleCell>() is not { } cell) continue;
                cell.Init(child, group, show);
                cellList.Add(cell);
            }
        // Must follow the loop, since Looks checks whether there are children.
        Looks(false);
    }

    public void OnClick(bool isOn)
    {
        if (isOn && !oldIsOn)
        {
            if (FaqMeta != null) callback?.Invoke(FaqMeta.TextId);
            // Opening a title selects its first child and turns the others off; with no children
            // only the scroll request goes out.
            for (int i = 0; i < cellList.Count; i++)
                if (i == 0) cellList[i].OnClick(true);
                else cellList[i].SetOff();
        }
        oldIsOn = isOn;
        // Brings the toggle in line when code calls this method directly, without raising the
        // event that would call it again.
        toggle?.SetIsOnWithoutNotify(isOn);
        Looks(isOn);
    }

    /// <summary>The cell's height in the list: its area's preferred height after an immediate layout, plus the list's spacing.</summary>
    public float Height()
    {
        var area = backRt ?? (RectTransform)transform;
        // An inactive area is left out of layout and could not be measured.
        area.gameObject.SetActive(true);
        LayoutRebuilder.ForceRebuildLayoutImmediate(area);
        return LayoutUtility.GetPreferredHeight(area) + 2;
    }

    void Looks(bool on)
    {
        txtOn?.gameObject.SetActive(on);
        txtOff?.gameObject.SetActive(!on);
        // A title without children keeps their parent hidden, so it takes no room in the list.
        parentRt?.gameObject.SetActive(on && cellList.Count > 0);
    }
}
