using System.Text;

namespace Zorb.Platform.UI;

/// <summary>
/// An editable text: focus by a click or <see cref="ActivateInputField"/>, typed characters checked
/// against the content type and the character limit, caret keys, selection (drag, Shift with the
/// caret keys, Ctrl+A), the system clipboard (Ctrl+C, Ctrl+X, Ctrl+V), and the end of an edit by
/// Enter (single line), Escape or a click elsewhere. A password shows '*' for each character.
/// </summary>
/// <remarks>
/// Text is edited in whole code points: a surrogate pair is inserted, refused, deleted and
/// stepped over as one character, and the limit (counted in UTF-16 units, as the server counts)
/// never keeps half of one. A single-line field keeps its text on one line and scrolls it sideways
/// under the field's clip; a multi-line field wraps and scrolls up and down. The caret and the
/// selection are ordinary engine nodes ("Caret" under the text, "Selection" behind it), so any
/// renderer draws them.
/// </remarks>
public class InputField : Selectable, IPointerClickHandler, ISelectHandler, IDeselectHandler, IKeyboardHandler, IBeginDragHandler, IDragHandler
{
    public enum ContentType { Standard, Autocorrected, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin }
    public enum LineType { SingleLine, MultiLineSubmit, MultiLineNewline }

    /// <summary>Raised with the text after each change.</summary>
    public sealed class OnChangeEvent : UIEvent<string> { }

    /// <summary>Raised with the text when an edit ends.</summary>
    public sealed class SubmitEvent : UIEvent<string> { }

    public Text? textComponent;
    public Graphic? placeholder;
    public int characterLimit;
    public ContentType contentType = ContentType.Standard;
    public LineType lineType = LineType.SingleLine;
    public char asteriskChar = '*';
    public bool readOnly;
    /// <summary>Blinks of the caret a second (on and off once each); 0 keeps it on.</summary>
    public float caretBlinkRate = 0.85f;
    /// <summary>The caret's width in canvas units.</summary>
    public float caretWidth = 3f;
    /// <summary>The caret's colour; the text's colour when its alpha is 0.</summary>
    public Color caretColor = Color.clear;
    public Color selectionColor = new(0.66f, 0.81f, 1f, 0.75f);
    public OnChangeEvent onValueChanged = new();
    public SubmitEvent onEndEdit = new();
    public SubmitEvent onSubmit = new();

    const string CaretName = "Caret", SelectionName = "Selection";

    string value = "";
    int caret, anchor;
    char pendingHigh;   // the first half of a pair typed as two characters
    float blinkStart;
    Vector2 scroll;     // how far the text is moved left (x) and up (y) to keep the caret in view
    Vector2 textHome;   // the text's own anchored position, before scrolling
    bool homeKnown;
    Image? caretImage;
    RectTransform? selectionRoot;
    readonly List<Image> selectionBoxes = new();

    public string text
    {
        get => value;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string input) => SetText(input, false);

    public bool isFocused { get; private set; }

    /// <summary>The caret's place as a count of UTF-16 units before it; never inside a surrogate pair.</summary>
    public int caretPosition
    {
        get => caret;
        set { caret = anchor = Snap(Math.Clamp(value, 0, this.value.Length)); Moved(); }
    }

    /// <summary>Where the selection started; equal to <see cref="caretPosition"/> when nothing is selected.</summary>
    public int selectionAnchorPosition
    {
        get => anchor;
        set { anchor = Snap(Math.Clamp(value, 0, this.value.Length)); Moved(); }
    }

    /// <summary>The selected text; empty when nothing is selected.</summary>
    public string selectedText => value[SelStart..SelEnd];

    public bool multiLine => lineType != LineType.SingleLine;

    int SelStart => Math.Min(caret, anchor);
    int SelEnd => Math.Max(caret, anchor);
    bool HasSelection => caret != anchor;

    void SetText(string? input, bool notify)
    {
        input ??= "";
        // Text set by code is held to the same rules as typed text, so a limit or a number field stays true.
        var sb = new StringBuilder(input.Length);
        foreach (var r in Runes(input)) AppendValidated(sb, r);
        var result = sb.ToString();
        if (result == value) { UpdateDisplay(); return; }
        value = result;
        caret = Snap(Math.Min(caret, value.Length));
        if (!isFocused) caret = value.Length;
        anchor = caret;
        UpdateDisplay();
        if (notify) onValueChanged.Invoke(value);
    }

    protected internal override void Start()
    {
        if (textComponent)
        {
            // A single line never wraps: it scrolls sideways instead. Both kinds lay out every line so the caret can reach it.
            textComponent!.horizontalOverflow = multiLine ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
            textComponent.verticalOverflow = VerticalWrapMode.Overflow;
            if (!gameObject.GetComponent<RectMask2D>()) gameObject.AddComponent<RectMask2D>();
            textHome = textComponent.rectTransform.anchoredPosition;
            homeKnown = true;
        }
        UpdateDisplay();
    }

    protected internal override void OnDisable()
    {
        if (isFocused) DeactivateInputField();
        base.OnDisable();
    }

    /// <summary>Gives the field the keyboard.</summary>
    public void ActivateInputField()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        isFocused = true;
        caret = anchor = value.Length;
        pendingHigh = default;
        Moved();
        var es = EventSystem.current;
        if (es.currentSelectedGameObject != gameObject) es.SetSelectedGameObject(gameObject);
    }

    /// <summary>Ends the edit and raises <see cref="onEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!isFocused) return;
        isFocused = false;
        anchor = caret;
        pendingHigh = default;
        UpdateDisplay();
        UpdateVisuals();
        onEndEdit.Invoke(value);
        var es = EventSystem.existing;
        if (es != null && es.currentSelectedGameObject == gameObject) es.SetSelectedGameObject(null);
    }

    public void OnSelect()
    {
        if (!isFocused) ActivateInputField();
    }

    public void OnDeselect() => DeactivateInputField();

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable()) return;
        bool wasFocused = isFocused;
        if (!isFocused) ActivateInputField();
        if (!isFocused) return;
        // The first click into a field leaves the caret at the end, where a player goes on typing.
        if (!wasFocused && value.Length > 0 && !HitsText(eventData.position)) return;
        caret = anchor = IndexAt(eventData.position);
        Moved();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!isFocused) ActivateInputField();
    }

    public void OnBeginDrag(PointerEventData eventData) { }

    /// <summary>Dragging selects from where the press began to the pointer.</summary>
    public void OnDrag(PointerEventData eventData)
    {
        if (!isFocused || eventData.button != PointerEventData.InputButton.Left) return;
        caret = IndexAt(eventData.position);
        Moved();
    }

    public void OnCharacter(char c)
    {
        if (!isFocused || readOnly) return;
        if (char.IsHighSurrogate(c))
        {
            pendingHigh = c;
            return;
        }
        if (char.IsLowSurrogate(c))
        {
            // Half a character is never text: a low half without its high half is dropped.
            if (pendingHigh != default) Insert(new string([pendingHigh, c]));
            pendingHigh = default;
            return;
        }
        pendingHigh = default;
        if (c == '\n' || c == '\r' || c == '\t' || char.IsControl(c)) return;
        Insert(c.ToString());
    }

    public void OnKey(KeyCode key)
    {
        if (!isFocused) return;
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        bool ctrl = Input.controlHeld;
        switch (key)
        {
            case KeyCode.Backspace when !readOnly:
                if (HasSelection) DeleteSelection();
                else if (caret > 0) Remove(Previous(caret), caret);
                break;
            case KeyCode.Delete when !readOnly:
                if (HasSelection) DeleteSelection();
                else if (caret < value.Length) Remove(caret, Next(caret));
                break;
            case KeyCode.LeftArrow:
                MoveTo(HasSelection && !shift ? SelStart : Previous(caret), shift);
                break;
            case KeyCode.RightArrow:
                MoveTo(HasSelection && !shift ? SelEnd : Next(caret), shift);
                break;
            case KeyCode.Home:
                MoveTo(multiLine ? LineStart(caret) : 0, shift);
                break;
            case KeyCode.End:
                MoveTo(multiLine ? LineEnd(caret) : value.Length, shift);
                break;
            case KeyCode.Return or KeyCode.KeypadEnter:
                if (lineType == LineType.MultiLineNewline && !readOnly) { Insert("\n"); break; }
                onSubmit.Invoke(value);
                DeactivateInputField();
                break;
            case KeyCode.Escape:
                DeactivateInputField();
                break;
            case KeyCode.A when ctrl:
                anchor = 0;
                caret = value.Length;
                Moved();
                break;
            // A password's text never leaves the field.
            case KeyCode.C when ctrl && HasSelection && !masked:
                SetClipboard(selectedText);
                break;
            case KeyCode.X when ctrl && HasSelection && !masked && !readOnly:
                SetClipboard(selectedText);
                DeleteSelection();
                break;
            case KeyCode.V when ctrl && !readOnly:
                var clip = (EngineServices.Device?.Clipboard ?? "").Replace("\r", "");
                if (!multiLine) clip = clip.Replace("\n", "");
                Insert(clip);
                break;
        }
    }

    static void SetClipboard(string text)
    {
        if (EngineServices.Device is { } device) device.Clipboard = text;
    }

    void MoveTo(int index, bool extend)
    {
        caret = index;
        if (!extend) anchor = caret;
        Moved();
    }

    int LineStart(int i)
    {
        int nl = i > 0 ? value.LastIndexOf('\n', i - 1) : -1;
        return nl + 1;
    }

    int LineEnd(int i)
    {
        int nl = value.IndexOf('\n', i);
        return nl < 0 ? value.Length : nl;
    }

    /// <summary>Inserts at the caret in place of the selection, as much of the input as the rules and the limit take, whole characters only.</summary>
    void Insert(string input)
    {
        int start = SelStart, end = SelEnd;
        var sb = new StringBuilder(value.Length + input.Length);
        sb.Append(value, 0, start);
        int before = sb.Length;
        int restLength = value.Length - end;
        foreach (var r in Runes(input))
        {
            if (characterLimit > 0 && sb.Length + restLength + r.Utf16SequenceLength > characterLimit) break;
            AppendValidated(sb, r);
        }
        int added = sb.Length - before;
        if (added == 0 && start == end) return;
        sb.Append(value, end, restLength);
        value = sb.ToString();
        caret = anchor = start + added;
        Changed();
    }

    void DeleteSelection() => Remove(SelStart, SelEnd);

    void Remove(int start, int end)
    {
        value = value.Remove(start, end - start);
        caret = anchor = start;
        Changed();
    }

    void Changed()
    {
        UpdateDisplay();
        Moved();
        onValueChanged.Invoke(value);
    }

    /// <summary>The caret moved or the text changed: show the caret at once and follow it.</summary>
    void Moved()
    {
        blinkStart = Time.unscaledTime;
        UpdateVisuals();
    }

    int Previous(int i) => i >= 2 && char.IsLowSurrogate(value[i - 1]) && char.IsHighSurrogate(value[i - 2]) ? i - 2 : Math.Max(0, i - 1);

    int Next(int i) => i + 2 <= value.Length && char.IsHighSurrogate(value[i]) && char.IsLowSurrogate(value[i + 1]) ? i + 2 : Math.Min(value.Length, i + 1);

    /// <summary>The nearest index at or before <paramref name="i"/> that is not inside a pair.</summary>
    int Snap(int i) => i > 0 && i < value.Length && char.IsLowSurrogate(value[i]) && char.IsHighSurrogate(value[i - 1]) ? i - 1 : i;

    /// <summary>The whole code points of a string; a lone half of a pair is left out.</summary>
    static IEnumerable<Rune> Runes(string s)
    {
        for (int i = 0; i < s.Length;)
        {
            if (Rune.TryGetRuneAt(s, i, out var r))
            {
                i += r.Utf16SequenceLength;
                if (r.Value != '\r') yield return r;
            }
            else i++;
        }
    }

    /// <summary>Appends a character when the content type and the limit allow it at the end of <paramref name="sb"/>.</summary>
    void AppendValidated(StringBuilder sb, Rune r)
    {
        if (characterLimit > 0 && sb.Length + r.Utf16SequenceLength > characterLimit) return;
        int pos = sb.Length;
        bool ascii = r.IsAscii;
        char c = ascii ? (char)r.Value : '\0';
        switch (contentType)
        {
            case ContentType.IntegerNumber:
                if (ascii && (char.IsAsciiDigit(c) || (c == '-' && pos == 0))) sb.Append(c);
                return;
            case ContentType.DecimalNumber:
                if (ascii && (char.IsAsciiDigit(c) || (c == '-' && pos == 0) || (c == '.' && !Contains(sb, '.')))) sb.Append(c);
                return;
            case ContentType.Pin:
                if (ascii && char.IsAsciiDigit(c)) sb.Append(c);
                return;
            case ContentType.Alphanumeric:
                if (ascii && char.IsAsciiLetterOrDigit(c)) sb.Append(c);
                return;
            case ContentType.Name:
                if (Rune.IsLetter(r))
                    sb.Append((pos == 0 || sb[pos - 1] == ' ' ? Rune.ToUpperInvariant(r) : r).ToString());
                else if ((r.Value == ' ' || r.Value == '\'') && pos > 0 && sb[pos - 1] != ' ' && sb[pos - 1] != '\'')
                    sb.Append((char)r.Value);
                return;
            case ContentType.EmailAddress:
                if (ascii && (char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-/=?^_`{|}~.".Contains(c) || (c == '@' && !Contains(sb, '@')))) sb.Append(c);
                return;
            default:
                if (r.Value == '\n' && !multiLine) return;
                sb.Append(r.ToString());
                return;
        }
    }

    static bool Contains(StringBuilder sb, char c)
    {
        for (int i = 0; i < sb.Length; i++) if (sb[i] == c) return true;
        return false;
    }

    bool masked => contentType is ContentType.Password or ContentType.Pin;

    /// <summary>What the text component shows: the text, masked for passwords, escaped so typed '&lt;' is not a tag.</summary>
    void UpdateDisplay()
    {
        if (textComponent)
        {
            var shown = masked ? new string(asteriskChar, CodePoints(value, value.Length)) : value;
            textComponent!.text = textComponent.supportRichText ? RichText.Escape(shown) : shown;
        }
        if (placeholder) placeholder!.gameObject.SetActive(value.Length == 0);
    }

    /// <summary>Code points in the first <paramref name="units"/> UTF-16 units: the index of the glyph the caret stands before.</summary>
    static int CodePoints(string s, int units)
    {
        int n = 0;
        for (int i = 0; i < units; i++)
            if (!(char.IsLowSurrogate(s[i]) && i > 0 && char.IsHighSurrogate(s[i - 1])) && s[i] != '\r') n++;
        return n;
    }

    /// <summary>The UTF-16 index of the <paramref name="glyphs"/>-th code point.</summary>
    int UnitsOf(int glyphs)
    {
        int i = 0;
        for (int n = 0; n < glyphs && i < value.Length; n++) i = Next(i);
        return i;
    }

    protected internal override void LateUpdate()
    {
        if (isFocused || (caretImage && caretImage!.gameObject.activeSelf) || selectionBoxes.Count > 0) UpdateVisuals();
    }

    // ---- where things are: the text's layout in its rectangle, x from the left and y down from the top ----

    /// <summary>The caret's place before glyph <paramref name="glyph"/>: its x, its line's top and height.</summary>
    (float x, float top, float height) CaretPlace(TextLayout layout, int glyph)
    {
        var lines = layout.lines;
        var chars = layout.characters;
        if (lines.Count == 0) return (0, 0, textComponent!.fontSize * 1.2f);
        glyph = Math.Clamp(glyph, 0, chars.Count);
        if (glyph < chars.Count && chars[glyph].line >= 0)
        {
            var line = lines[chars[glyph].line];
            // A glyph that starts a wrapped line: the caret stands at that line's start.
            return (chars[glyph].x, line.topY, line.height);
        }
        var last = lines[^1];
        if (glyph == 0 || chars.Count == 0) return (last.x, last.topY, last.height);
        var prev = chars[glyph - 1];
        if (prev.codepoint == '\n' || prev.line < 0) return (last.x, last.topY, last.height);
        var pl = lines[prev.line];
        return (prev.x + prev.advance, pl.topY, pl.height);
    }

    /// <summary>The text index nearest a screen point.</summary>
    int IndexAt(Vector2 screen)
    {
        if (!textComponent) return value.Length;
        var rt = textComponent!.rectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screen, out var local)) return caret;
        var r = rt.rect;
        float x = local.X - r.xMin, y = r.yMax - local.Y;
        var layout = textComponent.cachedTextGenerator;
        var lines = layout.lines;
        var chars = layout.characters;
        if (lines.Count == 0) return 0;
        int li = 0;
        while (li + 1 < lines.Count && y >= lines[li].topY + lines[li].height) li++;
        var line = lines[li];
        int end = line.startCharIdx + line.length;
        // A line ends before its break: the caret goes before the newline, or before the wrapped line's first glyph.
        if (end > line.startCharIdx && chars[end - 1].codepoint == '\n') end--;
        else if (li + 1 < lines.Count && end > line.startCharIdx && chars[end - 1].codepoint == ' ') end--;
        int glyph = end;
        for (int k = line.startCharIdx; k < end; k++)
            if (x < chars[k].x + chars[k].advance * 0.5f) { glyph = k; break; }
        return UnitsOf(glyph);
    }

    bool HitsText(Vector2 screen)
    {
        var rt = textComponent!.rectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screen, out var local)) return false;
        var layout = textComponent.cachedTextGenerator;
        float x = local.X - rt.rect.xMin;
        return layout.lines.Count > 0 && x <= layout.width;
    }

    /// <summary>Scrolls the text to keep the caret in view and places the caret and the selection boxes.</summary>
    void UpdateVisuals()
    {
        if (!textComponent || !homeKnown) return;
        var text = textComponent!;
        var rt = text.rectTransform;
        var layout = text.cachedTextGenerator;
        var size = rt.rect.size;
        var (cx, ctop, ch) = CaretPlace(layout, CodePoints(value, caret));

        if (isFocused) FollowCaret(layout, size, cx, ctop, ch);
        else scroll = Vector2.Zero;
        var at = textHome + new Vector2(-scroll.X, scroll.Y);
        if (rt.anchoredPosition != at) rt.anchoredPosition = at;

        bool blinkOn = caretBlinkRate <= 0 || (Time.unscaledTime - blinkStart) * caretBlinkRate * 2 % 2 < 1;
        bool showCaret = isFocused && !HasSelection && !readOnly && blinkOn;
        if (showCaret || caretImage)
        {
            var img = CaretImage();
            img.gameObject.SetActive(showCaret);
            if (showCaret)
            {
                img.color = caretColor.a > 0 ? caretColor : text.color;
                Place(img.rectTransform, cx - caretWidth * 0.5f, ctop, caretWidth, ch);
            }
        }
        PlaceSelection(layout);
    }

    void FollowCaret(TextLayout layout, Vector2 size, float cx, float ctop, float ch)
    {
        if (!multiLine)
        {
            float left = layout.lines.Count > 0 ? Math.Min(0, layout.lines[0].x) : 0;
            float right = layout.lines.Count > 0 ? layout.lines[0].x + layout.width + caretWidth : 0;
            if (cx - scroll.X > size.X - caretWidth) scroll.X = cx - size.X + caretWidth;
            if (cx - scroll.X < 0) scroll.X = cx;
            // No empty room at the end while there is text cut off at the start.
            scroll.X = Math.Clamp(scroll.X, left, Math.Max(left, right - size.X));
            scroll.Y = 0;
        }
        else
        {
            float top = layout.lines.Count > 0 ? Math.Min(0, layout.lines[0].topY) : 0;
            float bottom = layout.lines.Count > 0 ? layout.lines[^1].topY + layout.lines[^1].height : 0;
            if (ctop + ch - scroll.Y > size.Y) scroll.Y = ctop + ch - size.Y;
            if (ctop - scroll.Y < 0) scroll.Y = ctop;
            scroll.Y = Math.Clamp(scroll.Y, top, Math.Max(top, bottom - size.Y));
            scroll.X = 0;
        }
    }

    void PlaceSelection(TextLayout layout)
    {
        int boxes = 0;
        if (isFocused && HasSelection)
        {
            var root = SelectionRoot();
            int from = CodePoints(value, SelStart), to = CodePoints(value, SelEnd);
            var chars = layout.characters;
            var lines = layout.lines;
            for (int li = 0; li < lines.Count; li++)
            {
                var line = lines[li];
                int a = Math.Max(from, line.startCharIdx), b = Math.Min(to, line.startCharIdx + line.length);
                if (a >= b) continue;
                float x0 = chars[a].x, x1 = chars[b - 1].x + chars[b - 1].advance;
                if (x1 <= x0) x1 = x0 + caretWidth; // a selected line break shows as a sliver
                var box = SelectionBox(root, boxes++);
                box.color = selectionColor;
                Place(box.rectTransform, x0, line.topY, x1 - x0, line.height);
            }
        }
        for (int i = 0; i < selectionBoxes.Count; i++) selectionBoxes[i].gameObject.SetActive(i < boxes);
        if (boxes == 0) selectionBoxes.Clear();
        if (selectionRoot)
        {
            // The boxes' parent sits behind the text and moves with it.
            var t = textComponent!.rectTransform;
            var s = selectionRoot!;
            if (s.anchorMin != t.anchorMin) s.anchorMin = t.anchorMin;
            if (s.anchorMax != t.anchorMax) s.anchorMax = t.anchorMax;
            if (s.pivot != t.pivot) s.pivot = t.pivot;
            if (s.sizeDelta != t.sizeDelta) s.sizeDelta = t.sizeDelta;
            if (s.anchoredPosition != t.anchoredPosition) s.anchoredPosition = t.anchoredPosition;
        }
    }

    /// <summary>Puts a box at (x, top) of the text's rectangle, x right and y down from its top-left corner.</summary>
    static void Place(RectTransform box, float x, float top, float width, float height)
    {
        var topLeft = new Vector2(0, 1);
        if (box.anchorMin != topLeft) box.anchorMin = topLeft;
        if (box.anchorMax != topLeft) box.anchorMax = topLeft;
        if (box.pivot != topLeft) box.pivot = topLeft;
        var pos = new Vector2(x, -top);
        var size = new Vector2(width, height);
        if (box.anchoredPosition != pos) box.anchoredPosition = pos;
        if (box.sizeDelta != size) box.sizeDelta = size;
    }

    Image CaretImage()
    {
        if (caretImage) return caretImage!;
        var parent = textComponent!.transform;
        var node = parent.Find(CaretName)?.gameObject ?? GameObject.CreateChild(CaretName, parent);
        caretImage = node.GetComponent<Image>() ?? node.AddComponent<Image>();
        caretImage.raycastTarget = false;
        return caretImage;
    }

    RectTransform SelectionRoot()
    {
        if (selectionRoot) return selectionRoot!;
        var field = transform;
        var node = field.Find(SelectionName)?.gameObject;
        if (node is null)
        {
            node = GameObject.CreateChild(SelectionName, field);
            node.transform.SetSiblingIndex(textComponent!.transform.GetSiblingIndex());
        }
        selectionRoot = (RectTransform)node.transform;
        return selectionRoot;
    }

    Image SelectionBox(RectTransform root, int i)
    {
        while (selectionBoxes.Count <= i)
        {
            int n = selectionBoxes.Count;
            var existing = n < root.childCount ? root.GetChild(n).gameObject : GameObject.CreateChild("Box", root);
            var img = existing.GetComponent<Image>() ?? existing.AddComponent<Image>();
            img.raycastTarget = false;
            selectionBoxes.Add(img);
        }
        var box = selectionBoxes[i];
        box.gameObject.SetActive(true);
        return box;
    }
}
