/*
 * Checks how the Text component breaks, styles, cuts and places its characters, with the packaged
 * font rather than a fake one. Each test opens a host first, makes a label of a chosen size
 * through Label, and reads the result from cachedTextGenerator, whose lines point into its
 * characters by index. Lines turns that result back into strings for the wrapping tests, and
 * Settings rebuilds the layout's input for the caching test. Expected widths are mostly derived
 * from measured advances, so few numbers depend on the font.
 */
using System.Numerics;
using Zorb.Platform.UI;

namespace Zorb.Platform.Tests.UI;

public class TextLayoutTests
{
    /// <summary>
    /// Needs a live host. The default height of 1000 leaves room for many lines, so a test that
    /// varies only the width does not meet truncation. Each call makes a canvas of its own, so a
    /// probe label and the label under test do not share a parent.
    /// </summary>
    static Text Label(string s, float width, float height = 1000, int size = 30)
    {
        var canvas = UITest.Canvas();
        var rt = UITest.Node("Label", canvas.transform, Vector2.Zero, new(width, height));
        var t = rt.gameObject.AddComponent<Text>();
        t.fontSize = size;
        t.text = s;
        return t;
    }

    /// <summary>
    /// Cuts the laid-out characters at each line's start index, so spaces and newlines stay on the
    /// line they end and joining the result gives back the visible text. The cast to char keeps one
    /// UTF-16 unit per character: a code point above U+FFFF would come out wrong and shift nothing
    /// else.
    /// </summary>
    static string[] Lines(Text t)
    {
        var layout = t.cachedTextGenerator;
        var shown = new string(layout.characters.Select(c => (char)c.codepoint).ToArray());
        var result = new string[layout.lineCount];
        for (int i = 0; i < layout.lineCount; i++)
        {
            int start = layout.lines[i].startCharIdx;
            // The last line has no successor to mark its end, so the visible character count
            // closes it; text cut off by truncation stays out.
            int end = i + 1 < layout.lineCount ? layout.lines[i + 1].startCharIdx : layout.characterCountVisible;
            result[i] = shown[start..end];
        }
        return result;
    }

    [Fact]
    public void The_packaged_font_is_found()
    {
        using var host = UITest.Host();
        var t = Label("A", 100);
        Assert.NotNull(t.fontAsset);
        Assert.Equal("DejaVuSans", t.fontAsset!.name);
        Assert.NotNull(t.fontAsset.bold);
    }

    [Fact]
    public void Lines_wrap_at_spaces_and_keep_the_space_on_the_line_it_ends()
    {
        using var host = UITest.Host();
        var probe = Label("hello", 10000);
        float word = probe.preferredWidth;
        // 2.2 words of width hold two words and the space between them, but not a third word. The
        // space after the second word still belongs to line one.
        var t = Label("hello hello hello", word * 2.2f);
        Assert.Equal(new[] { "hello hello ", "hello" }, Lines(t));
    }

    [Fact]
    public void A_word_longer_than_the_line_breaks_inside_itself()
    {
        using var host = UITest.Host();
        var t = Label("abcdefghijklmnopqrstuvwxyz", 120);
        var lines = Lines(t);
        Assert.True(lines.Length > 2);
        Assert.Equal("abcdefghijklmnopqrstuvwxyz", string.Concat(lines));
        // The extra 0.01 allows for float rounding in the summed advances.
        foreach (var l in t.cachedTextGenerator.lines) Assert.True(l.width <= 120.01f, $"line of {l.width}");
    }

    [Fact]
    public void A_newline_starts_a_line_and_an_empty_line_counts()
    {
        using var host = UITest.Host();
        var t = Label("one\n\ntwo", 1000);
        Assert.Equal(3, t.lineCount);
        // The newline is a character of the line it ends, so the empty middle line holds just "\n"
        // and the last line has none.
        Assert.Equal(new[] { "one\n", "\n", "two" }, Lines(t));
    }

    [Theory]
    [InlineData("你好世界你好世界你好世界")]
    [InlineData("こんにちはこんにちは")]
    public void Cjk_text_breaks_between_any_two_characters(string s)
    {
        using var host = UITest.Host();
        // The first character's advance stands for all of them, which holds while the glyphs of
        // the sample are equally wide.
        float advance = Label(s, 10000).cachedTextGenerator.characters[0].advance;
        var t = Label(s, advance * 2.5f);
        var lines = Lines(t);
        // A width of 2.5 advances fits two characters a line, and the integer division rounds an
        // odd length up: 12 characters give 6 lines, 10 give 5.
        Assert.Equal((s.Length + 1) / 2, lines.Length);
        Assert.Equal(s, string.Concat(lines));
    }

    [Fact]
    public void Thai_without_spaces_breaks_between_characters_but_never_before_a_mark()
    {
        using var host = UITest.Host();
        const string thai = "สวัสดีครับยินดีต้อนรับสู่เกม";
        var t = Label(thai, 90);
        var lines = Lines(t);
        Assert.True(lines.Length >= 2);
        Assert.Equal(thai, string.Concat(lines));
        // These ranges are Thai vowel signs and tone marks drawn above or below the consonant
        // before them, so a line starting with one would part it from its base. The first line is
        // skipped because no break precedes it.
        foreach (var l in lines.Skip(1)) Assert.False(l[0] is '\u0E31' or (>= '\u0E34' and <= '\u0E3A') or (>= '\u0E47' and <= '\u0E4E'), $"line starts with a mark: {l}");
    }

    [Fact]
    public void Rich_text_tags_style_the_characters_and_are_not_counted()
    {
        using var host = UITest.Host();
        var t = Label("a<color=#FF0000FF>b</color><b>c</b><size=60>d</size><i>e</i>", 1000);
        var chars = t.cachedTextGenerator.characters;
        // Tags take no index, so chars[0] to chars[4] are a to e and each check below looks at the
        // one letter its tag encloses.
        Assert.Equal("abcde", new string(chars.Select(c => (char)c.codepoint).ToArray()));
        Assert.False(chars[0].hasColor);
        Assert.True(chars[1].hasColor);
        Assert.Equal(Color.red, chars[1].color);
        Assert.True(chars[2].bold);
        Assert.Same(t.fontAsset!.bold, chars[2].face);
        Assert.Equal(60, chars[3].size);
        Assert.True(chars[4].italic);
    }

    [Theory]
    [InlineData("<color=red>boss</color>")]
    [InlineData("<b>me</b> & <size=999>")]
    [InlineData("&lt;b&gt;")]
    public void Escaped_text_shows_its_tags_literally(string playerName)
    {
        using var host = UITest.Host();
        var t = Label("Hi " + RichText.Escape(playerName), 5000);
        var shown = new string(t.cachedTextGenerator.characters.Select(c => (char)c.codepoint).ToArray());
        Assert.Equal("Hi " + playerName, shown);
        // Matching text alone would not prove that no tag took effect, so the style flags are
        // checked as well.
        Assert.All(t.cachedTextGenerator.characters, c => Assert.False(c.hasColor || c.bold));
    }

    [Fact]
    public void Unknown_or_broken_tags_are_shown_as_typed()
    {
        using var host = UITest.Host();
        var t = Label("<u>x</u> <color=nope>y", 5000);
        var shown = new string(t.cachedTextGenerator.characters.Select(c => (char)c.codepoint).ToArray());
        // An unsupported tag name, its closing tag and a known tag with an unreadable value each
        // keep all their characters.
        Assert.Equal("<u>x</u> <color=nope>y", shown);
    }

    [Theory]
    [InlineData(80, 3)]    // lines of about 35 units: the third starts inside and fits in part
    [InlineData(70, 2)]    // the third would start on the bottom edge: nothing of it fits
    [InlineData(10, 1)]    // a rectangle lower than a line still shows the top of the first
    public void Truncation_keeps_lines_that_fit_in_part_and_drops_those_below_the_rectangle(float height, int lines)
    {
        using var host = UITest.Host();
        var t = Label("1\n2\n3\n4", 500, height: height, size: 30);
        Assert.Equal(lines, t.lineCount);
        // Every line kept here is a digit and its newline, so two kept lines make 4 characters.
        // The formula would not hold for the fourth line, which has no newline.
        Assert.Equal(lines * 2, t.cachedTextGenerator.characterCountVisible);
        Assert.Equal(0, t.cachedTextGenerator.lines[0].topY, 2); // an overflowing block starts at the top
        // Changing the overflow mode must make the next lineCount lay the text out again, now with
        // all four lines whatever the height.
        t.verticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(4, t.lineCount);
    }

    [Fact]
    public void Alignment_places_lines_in_the_rectangle()
    {
        using var host = UITest.Host();
        var t = Label("ab", 400, height: 200);
        t.alignment = TextAnchor.MiddleCenter;
        var layout = t.cachedTextGenerator;
        var line = layout.lines[0];
        // Line and character positions count from the rectangle's left and top edges, so the
        // centred line starts after half the spare width. Character x already includes the line's
        // own offset.
        Assert.Equal((400 - line.width) / 2, line.x, 2);
        Assert.Equal((200 - layout.height) / 2, line.topY, 2);
        Assert.Equal(line.x + layout.characters[0].advance, layout.characters[1].x, 2);
    }

    [Fact]
    public void The_layout_is_cached_until_something_it_depends_on_changes()
    {
        using var host = UITest.Host();
        var t = Label("some words here", 200);
        var first = t.cachedTextGenerator;
        int lines = first.lineCount;
        // Populate returns false when text and settings equal those it last laid out, so this
        // shows that the component's own layout was kept.
        Assert.False(first.Populate(t.text, Settings(t)));
        t.rectTransform.sizeDelta = new Vector2(5000, 1000);
        // The line count was copied to an int before the resize, so reading the layout again
        // cannot change it. The second condition lets the test pass if the text already fitted on
        // one line at 200.
        Assert.True(t.lineCount < lines || lines == 1);
    }

    [Fact]
    public void Font_advances_add_up_to_the_line_width_and_cursor_positions_follow_the_lines()
    {
        using var host = UITest.Host();
        var t = Label("Wide words\nNext", 1000, height: 200);
        var font = t.fontAsset!;
        float sum = 0;
        foreach (var c in "Wide words") { Assert.True(font.GetCharacterInfo(c, out var info, t.fontSize)); sum += info.advance; }
        var layout = t.cachedTextGenerator;
        // Compared to one decimal, since ten float advances are added up separately from the
        // layout's own sum.
        Assert.Equal(sum, layout.lines[0].width, 1);

        var first = layout.characters[0];
        var next = layout.characters[layout.lines[1].startCharIdx];
        Assert.Equal(-500f, first.cursorPos.X, 2);       // the pivot is the centre of a 1000 x 200 rectangle
        Assert.Equal(100f, first.cursorPos.Y, 2);
        // Cursor positions are relative to the pivot with y pointing up, while topY grows
        // downwards from the top edge. A second line at topY 35 would therefore have its cursor at
        // 100 - 35 = 65.
        Assert.Equal(100f - layout.lines[1].topY, next.cursorPos.Y, 2);
        Assert.True(next.cursorPos.Y < first.cursorPos.Y);
    }

    /// <summary>
    /// Must mirror what the component itself passes to its layout: a value that differs makes
    /// Populate lay out again and return true, which fails the caching test.
    /// </summary>
    static TextSettings Settings(Text t) => new()
    {
        font = t.fontAsset, fontSize = t.fontSize, fontStyle = t.fontStyle, richText = t.supportRichText, alignment = t.alignment,
        horizontalOverflow = t.horizontalOverflow, verticalOverflow = t.verticalOverflow, lineSpacing = t.lineSpacing, extents = t.rectTransform.rect.size,
        pivot = t.rectTransform.pivot,
    };
}
