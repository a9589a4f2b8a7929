namespace Zorb.Game.Tests.Content;

/// <summary>The short rows every screen's buttons share, read straight from the shipped text tables.</summary>
public class SharedTextTests
{
    /// <summary>OK, Cancel, Close, Help, Try again, Update, Claim, Go, Claim all, Later.</summary>
    static readonly int[] Shared = [12001, 12002, 12003, 12004, 12005, 12009, 12011, 12106, 12107, 12132, 12101, 12135, 12047];

    /// <summary>Languages that say it as English does.</summary>
    static readonly HashSet<(int id, string language)> SameWord =
        [.. new[] { "German", "French", "Italian", "Portuguese", "Japanese", "Indonesian" }.Select(l => (12001, l))];

    static Dictionary<int, string> Table(string language)
    {
        var file = Path.Combine(AppContext.BaseDirectory, "content", "Meta", language == "English" ? "TextContent.txt" : $"TextContent_{language}.txt");
        var rows = new Dictionary<int, string>();
        foreach (var line in File.ReadAllLines(file))
        {
            var cells = line.Split('\t');
            if (cells.Length >= 3 && int.TryParse(cells[1], out int id)) rows[id] = cells[2];
        }
        return rows;
    }

    public static TheoryData<string> OtherLanguages => [.. GameGlobal.Languages.Where(l => l != "English")];

    [Theory]
    [MemberData(nameof(OtherLanguages))]
    public void The_shared_button_rows_are_in_the_language(string language)
    {
        var english = Table("English");
        var rows = Table(language);
        foreach (int id in Shared)
        {
            Assert.True(rows.TryGetValue(id, out var text) && text.Trim().Length > 0, $"{language} has no row {id}");
            if (!SameWord.Contains((id, language))) Assert.True(text != english[id], $"{language} row {id} is still the English \"{text}\"");
        }
        // Rows that name one thing twice say it the same way.
        Assert.Equal(rows[12002], rows[12009]);
        Assert.Equal(rows[12003], rows[12005]);
        Assert.Equal(rows[12004], rows[12106]);
    }

    [Fact]
    public void Every_language_has_the_same_rows_as_English()
    {
        var english = Table("English").Keys.Order().ToList();
        foreach (var language in GameGlobal.Languages.Where(l => l != "English"))
            Assert.True(english.SequenceEqual(Table(language).Keys.Order()), $"{language} has other rows than English");
    }
}
