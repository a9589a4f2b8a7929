/*
 * Exercises editing in a focused input field through the same keys, typed text and pointer drags a
 * user would produce. `Field` builds the field on a canvas of its own, a click gives it focus, and
 * `Run` or the host's typing helpers then feed it. Results are read from the field's text, caret
 * and selection, from the device clipboard, or from the screen rectangles of the caret and the
 * field. Caret positions count UTF-16 units, so a surrogate pair takes up two of them.
 */
using System.Numerics;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;

namespace Zorb.Platform.Tests.UI;

/// <summary>Editing inside an input field: selection, the clipboard, whole code points, and a caret that stays in view.</summary>
public class InputFieldEditingTests
{
    /// <summary>
    /// Builds the field in the middle of the screen, with its label as a child named "Text"; the
    /// tests find it and the caret by these names. A limit of 0 means no limit.
    /// </summary>
    static InputField Field(InputField.LineType lines = InputField.LineType.SingleLine, int limit = 0,
        InputField.ContentType type = InputField.ContentType.Standard, Vector2? size = null)
    {
        var canvas = UITest.Canvas();
        var rt = UITest.Node("Field", canvas.transform, Vector2.Zero, size ?? new(400, 60));
        rt.gameObject.AddComponent<Image>();
        var label = UITest.Stretch(UITest.Node("Text", rt, Vector2.Zero, Vector2.Zero));
        label.sizeDelta = new Vector2(-40, 0); // 20 units of padding each side
        var text = label.gameObject.AddComponent<Text>();
        text.fontSize = 32;
        text.alignment = lines == InputField.LineType.SingleLine ? TextAnchor.MiddleLeft : TextAnchor.UpperLeft;
        // Keeps the label out of raycasts, so a click or drag on the text lands on the field's own
        // image.
        text.raycastTarget = false;
        var f = rt.gameObject.AddComponent<InputField>();
        f.textComponent = text;
        f.lineType = lines;
        f.characterLimit = limit;
        f.contentType = type;
        return f;
    }

    /// <summary>Runs a script of steps: plain text is typed; "[Key]" presses a key, "[^Key]" with Control, "[+Key]" with Shift.</summary>
    static void Run(HeadlessHost host, string script)
    {
        for (int i = 0; i < script.Length;)
        {
            if (script[i] != '[')
            {
                int end = script.IndexOf('[', i);
                if (end < 0) end = script.Length;
                host.Type(script[i..end]);
                i = end;
                continue;
            }
            int close = script.IndexOf(']', i);
            var name = script[(i + 1)..close];
            i = close + 1;
            bool ctrl = name.StartsWith('^'), shift = name.StartsWith('+');
            var key = Enum.Parse<KeyCode>(ctrl || shift ? name[1..] : name);
            // Shift is held by queued events around the key press, while Control goes through the
            // helper's own parameter.
            if (shift) Input.QueueKeyDown(KeyCode.LeftShift);
            host.PressKey(key, control: ctrl);
            if (shift)
            {
                Input.QueueKeyUp(KeyCode.LeftShift);
                // The release needs a frame of its own, or the next step of the script might still
                // run with Shift held.
                host.Step();
            }
        }
    }

    /// <summary>
    /// In "hello[LeftArrow][LeftArrow][+LeftArrow]L" the caret goes from 5 to 3, Shift extends the
    /// selection back to 2 and so marks one "l", and the typed "L" replaces it, leaving the caret
    /// at 3. A plain arrow with a selection moves to that end of it instead of stepping on. In the
    /// rows with a pair the text has 4 units, and two LeftArrows go from 4 to 3 and then over the
    /// whole pair to 1.
    /// </summary>
    [Theory]
    // what is typed and pressed, then the text, the caret and what is selected
    [InlineData("hello[Home][+End]X", "X", 1, "")]
    [InlineData("hello[^A][Backspace]", "", 0, "")]
    [InlineData("hello[^A][Delete]", "", 0, "")]
    [InlineData("hello[LeftArrow][LeftArrow][+LeftArrow]L", "heLlo", 3, "")]
    [InlineData("hello[LeftArrow][+LeftArrow][+LeftArrow]", "hello", 2, "ll")]
    [InlineData("abc[^A][LeftArrow]X", "Xabc", 1, "")]
    [InlineData("abc[^A][RightArrow]X", "abcX", 4, "")]
    [InlineData("abc[^A]", "abc", 3, "abc")]
    [InlineData("one[^A][^C][End] [^V]", "one one", 7, "")]
    [InlineData("one two[+Home][^X]", "", 0, "")]
    [InlineData("one two[+Home][^X]x[^V]", "xone two", 8, "")]
    // a pair is one character to the caret keys, Backspace and Delete
    [InlineData("a\U0001F600b[LeftArrow][LeftArrow]", "a\U0001F600b", 1, "")]
    [InlineData("a\U0001F600b[LeftArrow][Backspace]", "ab", 1, "")]
    [InlineData("a\U0001F600b[Home][RightArrow][Delete]", "ab", 1, "")]
    [InlineData("a\U0001F600b[Home][RightArrow][+RightArrow]", "a\U0001F600b", 3, "\U0001F600")]
    public void Keys_and_typing_edit_the_text_the_caret_and_the_selection(string script, string text, int caret, string selected)
    {
        using var host = UITest.Host();
        var f = Field();
        host.Click("Canvas/Field");
        Run(host, script);
        Assert.Equal((text, caret, selected), (f.text, f.caretPosition, f.selectedText));
    }

    [Fact]
    public void Copy_and_cut_go_through_the_device_clipboard_but_never_out_of_a_password()
    {
        using var host = UITest.Host();
        var f = Field();
        host.Click("Canvas/Field");
        Run(host, "secret[^A][^C]");
        Assert.Equal("secret", host.Device.Clipboard);
        Run(host, "[^X]");
        Assert.Equal(("", "secret"), (f.text, host.Device.Clipboard));

        // A known value in the clipboard shows that neither copy nor cut touches it. The cut must
        // also leave the password in the field, or the text would be lost with no way to paste it
        // back.
        host.Device.Clipboard = "before";
        f.contentType = InputField.ContentType.Password;
        Run(host, "hunter2[^A][^C][^X]");
        Assert.Equal(("hunter2", "before"), (f.text, host.Device.Clipboard));
    }

    /// <summary>
    /// The limit counts UTF-16 units: "ab" and a pair make 4, which is over 3, so the whole pair is
    /// refused. With a limit of 4 the pair fits and only the "c" is dropped.
    /// </summary>
    [Theory]
    [InlineData(3, "ab\U0001F600", "ab")]             // the pair would pass the limit: refused whole
    [InlineData(4, "ab\U0001F600c", "ab\U0001F600")]  // it fits; the next character does not
    // Lone halves cannot stand in attribute data (it is stored as UTF-8): "L" and "H" stand for them.
    [InlineData(0, "xLy", "xy")]                      // a low half on its own is no character
    [InlineData(0, "xHy", "xy")]                      // nor a high half followed by something else
    public void A_field_takes_whole_code_points_only(int limit, string typed, string expected)
    {
        using var host = UITest.Host();
        var f = Field(limit: limit);
        var seen = new List<string>();
        // Collects each intermediate value as well, since a pair taken in two halves would look
        // right in the final text but wrong to a listener in between.
        f.onValueChanged.AddListener(seen.Add);
        host.Click("Canvas/Field");
        host.Type(typed.Replace('L', '\uDE00').Replace('H', '\uD83D'));
        Assert.Equal(expected, f.text);
        Assert.All(seen, s => Assert.False(HasLoneSurrogate(s), $"onValueChanged saw half a character in '{s}'"));

        // Text set by code and pasted text are held to the same rule.
        f.text = "q\uD83D";
        Assert.Equal("q", f.text);
        host.Device.Clipboard = "\uDE00z";
        Run(host, "[^V]");
        Assert.DoesNotContain('\uDE00', f.text);
        Assert.All(seen, s => Assert.False(HasLoneSurrogate(s)));
    }

    /// <summary>
    /// A high half must be followed by a low one and a low half preceded by a high one; either end
    /// of the string counts as a missing partner. An empty string has none.
    /// </summary>
    static bool HasLoneSurrogate(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1]))) return true;
            if (char.IsLowSurrogate(s[i]) && (i == 0 || !char.IsHighSurrogate(s[i - 1]))) return true;
        }
        return false;
    }

    /// <summary>
    /// The upright box around a node in screen coordinates, which makes nodes at different depths
    /// of the tree comparable.
    /// </summary>
    static Rect WorldRect(RectTransform rt) => UIDrawList.WorldBounds(rt.rect, rt.localToWorldMatrix);

    [Fact]
    public void Typing_past_a_single_line_fields_width_keeps_one_line_and_scrolls_the_caret_into_view()
    {
        using var host = UITest.Host();
        var f = Field();
        host.Click("Canvas/Field");
        // 88 characters at size 32, far more than the 360 units left between the paddings.
        host.Type(string.Concat(Enumerable.Repeat("wide words ", 8)));
        host.Step();

        var text = f.textComponent!;
        Assert.Equal(1, text.cachedTextGenerator.lineCount);
        Assert.True(text.rectTransform.anchoredPosition.X < 0, "the text did not scroll");
        // The caret is a child of the text, so it moves along when the text is scrolled.
        var caret = f.transform.Find("Text/Caret")!;
        Assert.True(caret.gameObject.activeSelf);
        var field = WorldRect((RectTransform)f.transform);
        var at = WorldRect((RectTransform)caret);
        Assert.InRange(at.xMax, field.xMin, field.xMax);
        Assert.InRange(at.xMin, field.xMin, field.xMax);
        // The field clips what scrolled out.
        Assert.NotNull(f.GetComponent<RectMask2D>());

        // Home brings the start back into view; ending the edit shows the start and hides the caret.
        host.PressKey(KeyCode.Home);
        host.Step();
        Assert.Equal(0, text.rectTransform.anchoredPosition.X, 0.01f);
        // End scrolls the text away from the start again, so the zero checked after Return comes
        // from ending the edit and not from the Home before it.
        host.PressKey(KeyCode.End);
        host.PressKey(KeyCode.Return);
        Assert.Equal(0, text.rectTransform.anchoredPosition.X, 0.01f);
        Assert.False(caret.gameObject.activeSelf);
    }

    [Fact]
    public void The_caret_blinks_while_the_field_waits_and_shows_at_once_after_a_key()
    {
        using var host = UITest.Host();
        var f = Field();
        host.Click("Canvas/Field");
        host.Type("ab");
        var caret = f.transform.Find("Text/Caret")!.gameObject;
        var seen = new HashSet<bool>();
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            seen.Add(caret.activeSelf);
        }
        // Both states, shown and hidden, occurred within the 60 frames.
        Assert.Equal(2, seen.Count);
        host.PressKey(KeyCode.LeftArrow);
        Assert.True(caret.activeSelf);
    }

    /// <summary>
    /// Ten repeats of 16 characters cannot fit in the 260 units left between the paddings, so the
    /// text wraps to more lines than the 120 units of height can show.
    /// </summary>
    [Fact]
    public void A_multi_line_field_wraps_and_scrolls_down_to_the_caret()
    {
        using var host = UITest.Host();
        var f = Field(InputField.LineType.MultiLineNewline, size: new Vector2(300, 120));
        host.Click("Canvas/Field");
        host.Type(string.Concat(Enumerable.Repeat("many words here ", 10)));
        host.Step();

        var text = f.textComponent!;
        Assert.True(text.cachedTextGenerator.lineCount > 3);
        Assert.True(text.cachedTextGenerator.width <= text.rectTransform.rect.width + 0.5f, "a line runs past the field");
        // Positive y moves the text upwards, which brings its lower lines into the field.
        Assert.True(text.rectTransform.anchoredPosition.Y > 0, "the text did not scroll up");
        var field = WorldRect((RectTransform)f.transform);
        var caret = WorldRect((RectTransform)f.transform.Find("Text/Caret")!);
        Assert.InRange(caret.center.Y, field.yMin, field.yMax);
    }

    [Fact]
    public void A_drag_across_the_text_selects_it_and_draws_the_selection_behind_the_text()
    {
        using var host = UITest.Host();
        var f = Field();
        host.Click("Canvas/Field");
        host.Type("drag to select");
        var field = WorldRect((RectTransform)f.transform);
        var y = field.center.Y;
        // With 20 units of padding the drag starts 2 units into the text, before the first
        // character's middle. It runs 370 units to the right and ends 8 units inside the field's
        // right edge, past the end of the text, so the selection is the whole text.
        host.DragFrom(new Vector2(field.xMin + 22, y), new Vector2(field.width - 30, 0));

        Assert.Equal("drag to select", f.selectedText);
        var box = f.transform.Find("Selection")!.GetChild(0);
        Assert.True(box.gameObject.activeSelf);
        // Earlier siblings are drawn first, so the selection must come before the text to lie
        // behind it.
        Assert.True(box.GetSiblingIndex() == 0 && f.transform.Find("Selection")!.GetSiblingIndex() < f.textComponent!.transform.GetSiblingIndex(),
            "the selection is not behind the text");
        host.Type("new");
        Assert.Equal("new", f.text);
        Assert.False(box.gameObject.activeSelf);
    }
}
