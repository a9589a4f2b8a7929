using System.Text;

namespace Zorb.Platform.UI;

/// <summary>
/// An editable text: focus by a click or <see cref="ActivateInputField"/>, typed characters checked
/// against the content type and the character limit, caret keys, paste, and the end of an edit
/// by Enter (single line), Escape or a click elsewhere. A password shows '*' for each character.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, ISelectHandler, IDeselectHandler, IKeyboardHandler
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
    public OnChangeEvent onValueChanged = new();
    public SubmitEvent onEndEdit = new();
    public SubmitEvent onSubmit = new();

    string value = "";
    int caret;

    public string text
    {
        get => value;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string input) => SetText(input, false);

    public bool isFocused { get; private set; }

    /// <summary>The caret's place as a count of characters before it.</summary>
    public int caretPosition
    {
        get => caret;
        set { caret = Math.Clamp(value, 0, this.value.Length); }
    }

    public bool multiLine => lineType != LineType.SingleLine;

    void SetText(string? input, bool notify)
    {
        input ??= "";
        // Text set by code is held to the same rules as typed text, so a limit or a number field stays true.
        var sb = new StringBuilder(input.Length);
        foreach (var c in input) AppendValidated(sb, c);
        var result = sb.ToString();
        if (result == value) { UpdateDisplay(); return; }
        value = result;
        caret = Math.Min(caret, value.Length);
        if (!isFocused) caret = value.Length;
        UpdateDisplay();
        if (notify) onValueChanged.Invoke(value);
    }

    protected internal override void Start() => UpdateDisplay();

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
        caret = value.Length;
        var es = EventSystem.current;
        if (es.currentSelectedGameObject != gameObject) es.SetSelectedGameObject(gameObject);
    }

    /// <summary>Ends the edit and raises <see cref="onEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!isFocused) return;
        isFocused = false;
        UpdateDisplay();
        onEndEdit.Invoke(value);
        var es = EventSystem.existing;
        if (es != null && es.currentSelectedGameObject == gameObject) es.SetSelectedGameObject(null);
    }

    public void OnSelect()
    {
        if (!isFocused) ActivateInputField();
    }

    public void OnDeselect() => DeactivateInputField();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!isFocused) ActivateInputField();
    }

    public void OnCharacter(char c)
    {
        if (!isFocused || readOnly) return;
        if (c == '\n' || c == '\r' || c == '\t' || char.IsControl(c)) return;
        Insert(c.ToString());
    }

    public void OnKey(KeyCode key)
    {
        if (!isFocused) return;
        switch (key)
        {
            case KeyCode.Backspace when !readOnly && caret > 0:
                int back = caret >= 2 && char.IsLowSurrogate(value[caret - 1]) && char.IsHighSurrogate(value[caret - 2]) ? 2 : 1;
                Replace(caret - back, back, "");
                caret -= back;
                Changed();
                break;
            case KeyCode.Delete when !readOnly && caret < value.Length:
                int fwd = caret + 1 < value.Length && char.IsHighSurrogate(value[caret]) && char.IsLowSurrogate(value[caret + 1]) ? 2 : 1;
                Replace(caret, fwd, "");
                Changed();
                break;
            case KeyCode.LeftArrow: if (caret > 0) caret--; UpdateDisplay(); break;
            case KeyCode.RightArrow: if (caret < value.Length) caret++; UpdateDisplay(); break;
            case KeyCode.Home: caret = 0; UpdateDisplay(); break;
            case KeyCode.End: caret = value.Length; UpdateDisplay(); break;
            case KeyCode.Return or KeyCode.KeypadEnter:
                if (lineType == LineType.MultiLineNewline && !readOnly) { Insert("\n"); break; }
                onSubmit.Invoke(value);
                DeactivateInputField();
                break;
            case KeyCode.Escape:
                DeactivateInputField();
                break;
            case KeyCode.V when Input.controlHeld && !readOnly:
                var clip = EngineServices.Device?.Clipboard ?? "";
                if (!multiLine) clip = clip.Replace("\r", "").Replace("\n", "");
                Insert(clip);
                break;
        }
    }

    void Insert(string input)
    {
        var sb = new StringBuilder(value.Length + input.Length);
        sb.Append(value, 0, caret);
        int before = sb.Length;
        var rest = value.AsSpan(caret);
        foreach (var c in input)
        {
            if (characterLimit > 0 && sb.Length + rest.Length >= characterLimit) break;
            AppendValidated(sb, c);
        }
        int added = sb.Length - before;
        if (added == 0) return;
        sb.Append(rest);
        value = sb.ToString();
        caret += added;
        Changed();
    }

    void Replace(int start, int length, string with) => value = value.Remove(start, length).Insert(start, with);

    void Changed()
    {
        UpdateDisplay();
        onValueChanged.Invoke(value);
    }

    /// <summary>Appends a character when the content type and the limit allow it at the end of <paramref name="sb"/>.</summary>
    void AppendValidated(StringBuilder sb, char c)
    {
        if (characterLimit > 0 && sb.Length >= characterLimit) return;
        int pos = sb.Length;
        switch (contentType)
        {
            case ContentType.IntegerNumber:
                if (char.IsAsciiDigit(c) || (c == '-' && pos == 0)) sb.Append(c);
                return;
            case ContentType.DecimalNumber:
                if (char.IsAsciiDigit(c) || (c == '-' && pos == 0) || (c == '.' && !Contains(sb, '.'))) sb.Append(c);
                return;
            case ContentType.Pin:
                if (char.IsAsciiDigit(c)) sb.Append(c);
                return;
            case ContentType.Alphanumeric:
                if (char.IsAsciiLetterOrDigit(c)) sb.Append(c);
                return;
            case ContentType.Name:
                if (char.IsLetter(c))
                    sb.Append(pos == 0 || sb[pos - 1] == ' ' ? char.ToUpperInvariant(c) : c);
                else if ((c == ' ' || c == '\'') && pos > 0 && sb[pos - 1] != ' ' && sb[pos - 1] != '\'')
                    sb.Append(c);
                return;
            case ContentType.EmailAddress:
                if (char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-/=?^_`{|}~.".Contains(c) || (c == '@' && !Contains(sb, '@'))) sb.Append(c);
                return;
            default:
                if (c == '\n' && !multiLine) return;
                sb.Append(c);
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
            var shown = masked ? new string(asteriskChar, value.Length) : value;
            textComponent!.text = textComponent.supportRichText ? RichText.Escape(shown) : shown;
        }
        if (placeholder) placeholder!.gameObject.SetActive(value.Length == 0);
    }
}
