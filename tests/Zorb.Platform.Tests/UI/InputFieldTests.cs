/*
 * Covers the basic life of an input field: focus by click, filtered and limited typing, paste,
 * password display and the end of an edit. Each test builds one field with `Field`, clicks it so
 * that it takes keys, and then compares the stored text with what listeners or the label received.
 * The stored text and the shown text are checked separately because a password makes them differ.
 */
using System.Numerics;
using Zorb.Platform.UI;

namespace Zorb.Platform.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// The label and the placeholder are stretched over the field and kept out of raycasts, so
    /// clicks reach the field's image. The node names form the paths the tests look up, such as
    /// "Canvas/Field/Placeholder".
    /// </summary>
    static InputField Field(InputField.ContentType type = InputField.ContentType.Standard, int limit = 0)
    {
        var canvas = UITest.Canvas();
        var rt = UITest.Node("Field", canvas.transform, Vector2.Zero, new(400, 60));
        rt.gameObject.AddComponent<Image>();
        var label = UITest.Stretch(UITest.Node("Text", rt, Vector2.Zero, Vector2.Zero));
        var text = label.gameObject.AddComponent<Text>();
        text.raycastTarget = false;
        var ph = UITest.Stretch(UITest.Node("Placeholder", rt, Vector2.Zero, Vector2.Zero));
        var phText = ph.gameObject.AddComponent<Text>();
        phText.text = "Name";
        phText.raycastTarget = false;
        var f = rt.gameObject.AddComponent<InputField>();
        f.textComponent = text;
        f.placeholder = phText;
        f.contentType = type;
        f.characterLimit = limit;
        return f;
    }

    [Fact]
    public void Typing_after_a_click_fills_the_field_up_to_its_limit_and_ends_on_enter()
    {
        using var host = UITest.Host();
        var f = Field(limit: 5);
        var ended = new List<string>();
        f.onEndEdit.AddListener(ended.Add);
        // Lets the new field run a frame, so that the placeholder's state is settled before it is
        // checked.
        host.Step();
        Assert.True(host.IsVisible("Canvas/Field/Placeholder"));

        host.Click("Canvas/Field");
        Assert.True(f.isFocused);
        host.Type("abcdefgh");
        Assert.Equal("abcde", f.text);
        Assert.Equal("abcde", host.TextOf("Canvas/Field/Text"));
        Assert.False(host.IsVisible("Canvas/Field/Placeholder"));

        host.PressKey(KeyCode.Return);
        Assert.False(f.isFocused);
        // Comparing the whole list checks the value passed and also that the event came once.
        Assert.Equal(new[] { "abcde" }, ended);
        host.Type("zz");
        Assert.Equal("abcde", f.text);
    }

    [Fact]
    public void An_integer_field_takes_digits_and_a_leading_minus_only()
    {
        using var host = UITest.Host();
        var f = Field(InputField.ContentType.IntegerNumber);
        var changes = new List<string>();
        f.onValueChanged.AddListener(changes.Add);
        host.Click("Canvas/Field");
        // The first minus is taken because it leads; the letter, the second minus and the point
        // are dropped one by one while the digits around them stay.
        host.Type("-1a2-3.4");
        Assert.Equal("-1234", f.text);
        // The last value reported to listeners must agree with the stored text.
        Assert.Equal("-1234", changes[^1]);
    }

    [Fact]
    public void Caret_keys_backspace_and_delete_edit_where_the_caret_is()
    {
        using var host = UITest.Host();
        var f = Field();
        host.Click("Canvas/Field");
        host.Type("hello");
        host.PressKey(KeyCode.Backspace);
        Assert.Equal("hell", f.text);
        host.PressKey(KeyCode.Home);
        host.PressKey(KeyCode.Delete);
        Assert.Equal("ell", f.text);
        // Home left the caret at 0, so this puts it at 1, between "e" and "ll", and the "X" goes
        // in there.
        host.PressKey(KeyCode.RightArrow);
        host.Type("X");
        Assert.Equal("eXll", f.text);
        host.PressKey(KeyCode.End);
        host.Type("!");
        Assert.Equal("eXll!", f.text);
        Assert.Equal(5, f.caretPosition);
    }

    [Fact]
    public void Paste_inserts_the_clipboard_through_the_same_rules()
    {
        using var host = UITest.Host();
        var f = Field(InputField.ContentType.IntegerNumber, limit: 6);
        // The space and the line break are filtered out before the limit counts: 12345678 is left
        // and cut to six digits. Counting first would leave only 1234.
        host.Device.Clipboard = "12 34\n5678";
        host.Click("Canvas/Field");
        host.PressKey(KeyCode.V, control: true);
        Assert.Equal("123456", f.text);
        host.PressKey(KeyCode.V);  // V without Control is no paste
        Assert.Equal("123456", f.text);
    }

    [Fact]
    public void A_password_shows_stars_and_typed_tags_stay_text()
    {
        using var host = UITest.Host();
        var f = Field(InputField.ContentType.Password);
        host.Click("Canvas/Field");
        host.Type("<b>");
        Assert.Equal("<b>", f.text);
        Assert.Equal("***", host.TextOf("Canvas/Field/Text"));

        f.contentType = InputField.ContentType.Standard;
        f.text = "<b>x";
        // Reads the characters that were laid out, not the label's string. If the tags were taken
        // as markup, the string would still contain them but the layout would show only "x".
        var shown = f.textComponent!.cachedTextGenerator.characters.Select(c => (char)c.codepoint);
        Assert.Equal("<b>x", new string(shown.ToArray()));
    }

    [Fact]
    public void Clicking_elsewhere_ends_the_edit()
    {
        using var host = UITest.Host();
        var f = Field();
        // Placed 300 units above the field on the same canvas, so the click lands clearly outside
        // the field.
        var other = UITest.Button("Other", f.transform.parent!, new(0, 300), new(100, 100));
        int ended = 0;
        f.onEndEdit.AddListener(_ => ended++);
        host.Click("Canvas/Field");
        host.Type("hi");
        host.Click(other.gameObject);
        Assert.False(f.isFocused);
        // Losing focus to another control must report the end exactly once.
        Assert.Equal(1, ended);
    }
}
