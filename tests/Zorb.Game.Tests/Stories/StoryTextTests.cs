using Zorb.Platform.UI;

namespace Zorb.Game.Tests.Stories;

/// <summary>The dialogue's own line breaks and its one colour span, measured with fixed advances.</summary>
public class StoryTextTests
{
    static readonly Func<char, float> Ten = _ => 10f;

    static StoryText.Typed Prepare(string text, Func<char, float>? advance = null)
    {
        var breaks = new List<int>();
        StoryText.Breaks(text, advance ?? Ten, breaks);
        return StoryText.Prepare(text, breaks);
    }

    [Fact]
    public void A_long_line_breaks_at_its_spaces_and_keeps_every_letter()
    {
        // Words of nine letters and a space: 100 units each, so a line holds nine of them.
        string text = string.Join(" ", Enumerable.Range(0, 30).Select(i => new string((char)('a' + i % 26), 9)));
        var typed = Prepare(text);
        var lines = typed.Plain.Split('\n');
        Assert.True(lines.Length >= 3, typed.Plain);
        Assert.All(lines, l => Assert.True(l.Length * 10 <= StoryText.Room + 10, $"\"{l}\" overruns"));
        // Only spaces were replaced: the letters are all there, in order.
        Assert.Equal(text.Replace(" ", ""), typed.Plain.Replace("\n", "").Replace(" ", ""));
        Assert.Equal(text.Length, typed.Plain.Length);
    }

    [Theory]
    // No space: the break goes in before character 150, which stays.
    [InlineData(200, 1, 150)]
    // No longer than 150 characters: no break at all.
    [InlineData(150, 0, -1)]
    [InlineData(120, 0, -1)]
    public void A_line_without_spaces_breaks_before_character_150_or_not_at_all(int length, int breaks, int at)
    {
        string text = new('x', length);
        var typed = Prepare(text);
        Assert.Equal(breaks, typed.Plain.Count(c => c == '\n'));
        Assert.Equal(length + breaks, typed.Plain.Length);
        if (at >= 0) Assert.Equal('\n', typed.Plain[at]);
    }

    [Fact]
    public void A_stale_candidate_breaks_once()
    {
        // One space early, then a word that overruns the room twice: both overruns name the same space.
        string text = "ab " + new string('y', 250);
        var breaks = new List<int>();
        StoryText.Breaks(text, Ten, breaks);
        Assert.Equal([2], breaks);
        Assert.Equal(1, StoryText.Prepare(text, breaks).Plain.Count(c => c == '\n'));
    }

    [Fact]
    public void A_colour_span_is_typed_letter_by_letter_inside_its_tags()
    {
        var typed = Prepare("a<color=#FF0000FF>bc</color>d");
        Assert.Equal("abcd", typed.Plain);
        string[] shown = [.. Enumerable.Range(1, 4).Select(typed.Shown)];
        Assert.Equal(["a", "a<color=#FF0000FF>b</color>", "a<color=#FF0000FF>bc</color>", "a<color=#FF0000FF>bc</color>d"], shown);
    }

    [Fact]
    public void A_break_before_the_span_keeps_the_span_on_its_letters()
    {
        string text = new string('x', 95) + " <color=#FF0000FF>red</color> z";
        var typed = Prepare(text);
        Assert.Contains('\n', typed.Plain);
        Assert.EndsWith("<color=#FF0000FF>red</color> z", typed.Shown(typed.Plain.Length));
    }

    [Theory]
    [InlineData("<color=#FF0000FF>abc")]                  // no closing tag
    [InlineData("a<b<c<d")]                               // a third '<'
    [InlineData("<color=#FF0000FF>a</color> <b>")]        // more markup after the span
    [InlineData("<color=red>abc</color>")]                // not the 17-character tag
    public void Markup_other_than_one_colour_span_types_as_the_letters_it_holds(string text)
    {
        var typed = Prepare(text);
        Assert.False(typed.HasSpan);
        Assert.Equal(text, typed.Plain);
        Assert.Equal(RichText.Escape(text), typed.Shown(text.Length));
        Assert.Equal(text, RichText.Strip(typed.Shown(text.Length)));
    }

    [Theory]
    [InlineData("Ada", "Ada")]
    [InlineData("<b>Ada</b>", "bAda/b")]
    [InlineData("a>b<c", "abc")]
    [InlineData(null, "")]
    public void The_players_name_enters_a_line_without_markup(string? name, string safe) => Assert.Equal(safe, StoryText.SafeName(name));

    [Fact]
    public void A_line_formats_the_name_and_keeps_a_broken_format_text()
    {
        Assert.Equal("Hi Ada, {ok}", StoryText.Format("Hi {0}, {{ok}}", "Ada"));
        Assert.Equal("Hi Ada {", StoryText.Format("Hi {0} {", "Ada"));
    }

    [Fact]
    public void A_black_screen_text_splits_into_pieces_that_end_in_a_break()
    {
        Assert.Equal(["A week later...\n", "\n", "The end."], StoryText.Pieces("A week later...\\n\\nThe end."));
        Assert.Equal(["one"], StoryText.Pieces("one"));
    }

    [Fact]
    public void Measuring_uses_the_bold_face_at_size_38()
    {
        using var host = new Zorb.Platform.Hosting.HeadlessHost();
        var advance = StoryText.Advances();
        var bold = FontLibrary.Get(StoryText.FontName)!;
        bold.GetCharacterInfo('W', out var info, 38);
        Assert.True(info.advance > 20);
        Assert.Equal(info.advance, advance('W'));
    }
}
