/*
 * Keeps the numeric text ids that screens hold as constants in step with the text tables.
 * Reflection over the game assembly gathers the public int constants whose name contains "Faq",
 * and the first test compares them with the hand-kept topic table before it looks up each id's
 * entry. The other tests compare the rows of the help table and check the id of one settings text.
 * The tables are static, reached through MetaManager, so each test first opens a host, then calls
 * Load, and only then reads ids and rows.
 */
using System.Reflection;
using Zorb.Platform;
using Zorb.Platform.Hosting;

namespace Zorb.Game.Tests.Meta;

/// <summary>Content ids that several screens name: each id means one thing.</summary>
public class SharedIdTests
{
    /// <summary>The title of the score mails, which the mailbox reads by id.</summary>
    const int ScoreMailTitle = 11111;

    /// <summary>Every help id a screen keeps, with the words its entry's title must hold.</summary>
    static readonly Dictionary<string, string> Topics = new()
    {
        [$"{nameof(ShopViewCore)}.{nameof(ShopViewCore.HelpFaqId)}"] = "rooms",
        [$"{nameof(GameLevelMgr)}.{nameof(GameLevelMgr.HelpFaqId)}"] = "missions",
        [$"{nameof(VoteMgr)}.{nameof(VoteMgr.HelpFaqId)}"] = "voting",
        [$"{nameof(DailyTaskMgr)}.{nameof(DailyTaskMgr.FaqEntry)}"] = "daily tasks",
        [$"{nameof(RechargeMgr)}.{nameof(RechargeMgr.FaqId)}"] = "store",
        [$"{nameof(WorksInfoMgr)}.{nameof(WorksInfoMgr.HelpFaqId)}"] = "works",
        [$"{nameof(SettingMgr)}.{nameof(SettingMgr.HelpFaq)}"] = "settings",
        [$"{nameof(CheckInList)}.{nameof(CheckInList.FaqEntry)}"] = "sign-in",
        [$"{nameof(UserCenterMgr)}.{nameof(UserCenterMgr.HelpFaq)}"] = "player pages",
        [$"{nameof(FlowersPanel)}.{nameof(FlowersPanel.HelpFaq)}"] = "flowers",
        [$"{nameof(MailSystemMgr)}.{nameof(MailSystemMgr.HelpFaqId)}"] = "mail",
        [$"{nameof(ShopPanelMgr)}.{nameof(ShopPanelMgr.HelpFaq)}"] = "furniture shop",
        [$"{nameof(CollectionMgr)}.{nameof(CollectionMgr.HelpFaq)}"] = "career book",
        [$"{nameof(FriendSystemMgr)}.{nameof(FriendSystemMgr.HelpFaq)}"] = "friends",
        [$"{nameof(PassPanelMgr)}.{nameof(PassPanelMgr.Faq)}"] = "season pass",
        [$"{nameof(StorySelectMgr)}.{nameof(StorySelectMgr.HelpFaq)}"] = "stories",
        [$"{nameof(CommentMgr)}.{nameof(CommentMgr.HelpFaq)}"] = "comments",
        [$"{nameof(AvatarPanelMgr)}.{nameof(AvatarPanelMgr.HelpFaq)}"] = "avatar cash",
        [$"{nameof(AvatarDetailsPanel)}.{nameof(AvatarDetailsPanel.HelpFaq)}"] = "player pages",
    };

    /// <summary>The help ids the game's screens keep: their constants named for the FAQ.</summary>
    static Dictionary<string, int> HelpIds() =>
        typeof(FaqPopupMgr).Assembly.GetTypes()
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral && f.FieldType == typeof(int)
                && f.Name.Contains("Faq", StringComparison.Ordinal)).Select(f => (name: $"{t.Name}.{f.Name}", id: (int)f.GetRawConstantValue()!)))
            .ToDictionary(f => f.name, f => f.id);

    /// <summary>
    /// The language is stored before Init is called, because the preference in force at loading
    /// time decides which text files are read.
    /// </summary>
    static void Load(string language)
    {
        PlayerPrefs.SetString(GameGlobal.LanguageKey, language);
        MetaManager.Instance.Init(false);
    }

    /// <summary>
    /// A new "Faq" constant has to get a row in Topics as well, or this test fails before it looks
    /// at a single entry.
    /// </summary>
    [Fact]
    public void Every_help_id_a_screen_opens_is_a_top_level_entry_titled_with_that_screens_topic()
    {
        using var host = new HeadlessHost();
        Load("English");
        // Keys are the type name and the constant name without a namespace. Two types of the same
        // name that hold the same constant would make ToDictionary throw.
        var ids = HelpIds();
        // Compares both directions: a constant without a topic fails, and so does a topic whose
        // constant no longer matches the filter. It also guarantees that the lookup by screen key
        // below finds its row.
        Assert.Equal(Topics.Keys.Order(), ids.Keys.Order());
        Assert.All(ids, screen =>
        {
            var entry = TextFaqMeta.Get(screen.Value);
            // The pattern fails for a missing entry as well as for a child entry, so the title can
            // be read after it without a null check.
            Assert.True(entry is { PreId: 0 }, $"{screen.Key} opens {screen.Value}, which is no top-level entry");
            // The title only has to contain the topic, in whatever letter case: for
            // DailyTaskMgr.FaqEntry a title with "Daily Tasks" in it passes.
            Assert.Contains(Topics[screen.Key], entry!.Title, StringComparison.OrdinalIgnoreCase);
            // A top-level entry without children would leave the popup nothing to list under it.
            Assert.NotEmpty(FaqPopupMgr.Children(screen.Value));
        });
    }

    [Fact]
    public void Every_language_keeps_the_same_help_entries_and_parents()
    {
        using var host = new HeadlessHost();
        Load("English");
        // The tuples compare by value and the lists by position, so a reordered row counts as a
        // difference just like a missing one. Titles stay out, since they differ by language.
        var english = TextFaqMeta.GetAll().Select(r => (r.TextId, r.PreId, r.By)).ToList();
        // A child hangs under a top-level entry: the popup shows two levels only.
        var top = TextFaqMeta.GetAll().Where(r => r.PreId == 0).Select(r => r.TextId).ToHashSet();
        Assert.All(TextFaqMeta.GetAll().Where(r => r.PreId != 0), r => Assert.Contains(r.PreId, top));
        foreach (var language in GameGlobal.Languages.Skip(1))
        {
            Load(language);
            Assert.Equal(english, TextFaqMeta.GetAll().Select(r => (r.TextId, r.PreId, r.By)).ToList());
        }
    }

    [Fact]
    public void The_settings_account_switch_text_has_an_id_of_its_own_in_every_language()
    {
        using var host = new HeadlessHost();
        Assert.NotEqual(ScoreMailTitle, SettingMgr.SwitchFailText);
        foreach (var language in GameGlobal.Languages)
        {
            Load(language);
            // Demands exactly one row: a missing id and a duplicated id both fail here.
            Assert.Single(TextContentMeta.GetAll(), r => r.TextId == SettingMgr.SwitchFailText);
            // GetText answers an empty string for an unknown id, so an empty answer would mean no
            // usable text.
            Assert.NotEqual("", TextContentMeta.GetText(SettingMgr.SwitchFailText));
        }
        Load("English");
        Assert.Equal("Account switch failed", TextContentMeta.GetText(SettingMgr.SwitchFailText));
    }
}
