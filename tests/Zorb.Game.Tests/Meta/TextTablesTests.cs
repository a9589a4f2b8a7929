/*
 * Covers how the text tables are chosen, loaded and read. MetaManager maps the language preference
 * to file names, Init fills the static tables from them, and the table classes answer by id. The
 * tests write small tab-separated files into a MetaFolder and set the language before Init,
 * because a later change of language has no effect until a forced reload.
 */
using Zorb.Platform;

namespace Zorb.Game.Tests.Meta;

public class TextTablesTests
{
    /// <summary>
    /// An empty language still gets the underscore: "" gives Meta/TextContent_.txt, not the plain
    /// English name.
    /// </summary>
    [Theory]
    [InlineData("English", "Meta/TextContent.txt", "Meta/TextFlower.txt")]
    [InlineData("German", "Meta/TextContent_German.txt", "Meta/TextFlower_German.txt")]
    [InlineData("", "Meta/TextContent_.txt", "Meta/TextFlower_.txt")]
    public void Text_files_carry_the_language_except_English(string language, string content, string flower)
    {
        var files = MetaManager.TextFiles(language);
        // The position in the list matters: content comes first and flower fourth, so reordering
        // TextFiles breaks this.
        Assert.Equal(content, files[0]);
        Assert.Equal(flower, files[3]);
    }

    [Fact]
    public void GetText_turns_backslash_n_into_line_breaks_and_answers_empty_for_unknown_ids()
    {
        using var meta = new MetaFolder();
        Assert.Equal("", TextContentMeta.GetText(1));
        // The doubled backslashes put a literal backslash and n into the file, while the single \n
        // ends the row. Lone backslashes must survive unchanged.
        meta.Write("Meta/TextContent.txt", "t\t1\tone\\n\\ntwo \\ back\\\n");
        meta.Write("Meta/TextScene.txt", "t\t30001\tTitle\\n\tFirst\\nSecond\n");
        PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");

        MetaManager.Instance.Init(false);

        Assert.Equal("one\n\ntwo \\ back\\", TextContentMeta.GetText(1));
        // The row keeps the raw text; the line breaks are made by GetText.
        Assert.Equal("one\\n\\ntwo \\ back\\", TextContentMeta.Get(1)!.TextContent);
        Assert.Equal("", TextContentMeta.GetText(2));
        // For scenes the content is already converted on the row, while the title keeps its
        // backslash.
        Assert.Equal("First\nSecond", TextSceneMeta.Get(30001)!.Content);
        Assert.Equal("Title\\n", TextSceneMeta.Get(30001)!.Title);
    }

    [Fact]
    public void Init_loads_once_and_a_reload_picks_up_a_changed_language()
    {
        using var meta = new MetaFolder();
        meta.Write("Meta/TextContent.txt", "t\t1\tHello\n");
        meta.Write("Meta/TextContent_German.txt", "t\t1\tHallo\n");
        PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
        MetaManager.Instance.Init(false);
        Assert.True(MetaManager.Instance.Inited);

        PlayerPrefs.SetString(GameGlobal.LanguageKey, "German");
        MetaManager.Instance.Init(false);
        Assert.Equal("Hello", TextContentMeta.GetText(1));

        // Passing true reloads although the tables are already loaded.
        MetaManager.Instance.Init(true);
        Assert.Equal("Hallo", TextContentMeta.GetText(1));
    }

    [Fact]
    public void A_language_without_files_gives_empty_texts()
    {
        using var meta = new MetaFolder();
        meta.Write("Meta/TextContent.txt", "t\t1\tHello\n");
        PlayerPrefs.SetString(GameGlobal.LanguageKey, "Thai");

        MetaManager.Instance.Init(false);

        // No fallback to the English file, although it exists.
        Assert.Equal("", TextContentMeta.GetText(1));
        Assert.True(MetaManager.Instance.Inited);
    }
}
