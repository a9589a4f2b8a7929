/*
 * Loads the sample content through MetaManager and checks it as data: ids must exist in the table
 * they point to, text ids must have text, and the listed tables must have rows. Unlike the loader
 * tests, these write no files and use the content the host finds by default. Each test creates a
 * host, stores a language, calls Init and only then reads the static tables. A change to the
 * content can therefore fail here with no change to the code.
 */
using Zorb.Platform;
using Zorb.Platform.Hosting;

namespace Zorb.Game.Tests.Meta;

public class SampleContentTests
{
    [Fact]
    public void The_sample_content_loads_whole_and_its_tables_agree()
    {
        using var host = new HeadlessHost();
        // The language is stored before Init so that the load runs with a known one, whatever the
        // device reports.
        PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");

        MetaManager.Instance.Init(false);

        // A table that fails to load logs its row, so an empty log shows that none was dropped. A
        // missing file logs nothing, which is why another test counts the rows.
        Assert.Empty(host.Log.Lines);
        Assert.NotNull(ConfigMeta.Get(1));
        foreach (var mission in MissionMeta.GetAll())
        {
            Assert.All(mission.Scene, s => Assert.NotNull(TypeIconMeta.Get(s)));
            Assert.NotNull(TextSceneMeta.Get(mission.info));
            Assert.NotNull(PrizeMeta.Get(mission.Prize));
        }
        foreach (var item in FurnitureMeta.GetAll())
        {
            Assert.NotNull(FurnitureTypeMeta.Get(item.FurnitureTypeId));
            // GetName answers an empty string for an absent id, so this is the check that the name
            // exists.
            Assert.NotEqual("", FurnitureNameMeta.GetName(item.FurnitureNameId));
        }
        // A prize may hold 0 in place of a furniture id; those entries point to no row and are
        // left out of the lookup.
        foreach (var prize in PrizeMeta.GetAll())
            Assert.All(prize.Furniture.Where(f => f != 0), f => Assert.NotNull(FurnitureMeta.Get(f)));
        foreach (var scene in TypeIconMeta.GetAll())
            Assert.All(scene.Slot.Values.SelectMany(s => s.TypesId), t => Assert.NotNull(FurnitureTypeMeta.Get(t)));
        foreach (var day in MissionIndexMeta.GetAll())
            Assert.All(day.Design, m => Assert.NotNull(MissionMeta.Get(m)));
        // The level prizes need one row more than the limit, so a change to LevelLimit in the
        // config needs a matching change in that table.
        Assert.Equal(ConfigMeta.Get(1)!.LevelLimit + 1, LevelPrizeMeta.GetAll().Count);
        // Passes below PassStartID are not counted, so adding one there leaves the 8 unchanged.
        Assert.Equal(8, ActivityPassMeta.GetAll().Count(p => p.ActivityID >= ConfigMeta.Get(1)!.PassStartID));
    }

    [Fact]
    public void Every_text_id_of_the_shared_tables_has_an_English_text()
    {
        using var host = new HeadlessHost();
        PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
        MetaManager.Instance.Init(false);

        // Collects text ids from the columns of four tables; a mission gives its ItemTextId1
        // entries and its Place. The literal ids at the end come from no column in this query, so
        // a new one has to be added by hand.
        var ids = FurnitureTypeMeta.GetAll().Select(t => t.NameId)
            .Concat(FurnitureClassMeta.GetAll().Select(c => c.name))
            .Concat(MissionMeta.GetAll().SelectMany(m => m.ItemTextId1.Append(m.Place)))
            .Concat(DailyTaskMeta.GetAll().Select(t => t.Brief))
            .Concat([11081, 11082, 11083, 11084, 11085, 11086, 12001, 13154, 13155]);
        Assert.All(ids, id => Assert.NotEqual("", TextContentMeta.GetText(id)));
    }

    [Theory]
    [InlineData("German")]
    [InlineData("Japanese")]
    public void Every_language_has_its_text_files(string language)
    {
        using var host = new HeadlessHost();
        PlayerPrefs.SetString(GameGlobal.LanguageKey, language);

        MetaManager.Instance.Init(false);

        // Text 12001 reads the same in both languages, so one expected value serves both cases.
        Assert.Equal("OK", TextContentMeta.GetText(12001));
        Assert.NotEmpty(TextFaqMeta.GetAll());
    }

    [Fact]
    public void Every_table_of_the_sample_has_rows()
    {
        using var host = new HeadlessHost();
        PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
        MetaManager.Instance.Init(false);

        // One count for each table, in an order the checks do not depend on. A new table needs a
        // line here and a higher total below.
        int[] counts =
        [
            TextContentMeta.GetAll().Count,
            TextFaqMeta.GetAll().Count,
            TextSceneMeta.GetAll().Count,
            TextFlowerMeta.GetAll().Count,
            ConfigMeta.GetAll().Count,
            FurnitureTypeMeta.GetAll().Count,
            TypeIconMeta.GetAll().Count,
            FurnitureMeta.GetAll().Count,
            FurnitureNameMeta.GetAll().Count,
            DefualtFurnitureMeta.GetAll().Count,
            LimitedConditionMeta.GetAll().Count,
            FurnitureClassMeta.GetAll().Count,
            MissionMeta.GetAll().Count,
            MissionIndexMeta.GetAll().Count,
            PrizeMeta.GetAll().Count,
            PlotDialogMeta.GetAll().Count,
            SceneIndexMeta.GetAll().Count,
            PlotCharacter.GetAll().Count,
            TextPlot.GetAll().Count,
            PlotTaskMeta.GetAll().Count,
            LevelPrizeMeta.GetAll().Count,
            FurnitureHotIndexMeta.GetAll().Count,
            PlotChapterMeta.GetAll().Count,
            AchievementMeta.GetAll().Count,
            NoticeSignDoubleMeta.GetAll().Count,
            NoticeSignMeta.GetAll().Count,
            ShopRechargeMeta.GetAll().Count,
            ShopConvertMeta.GetAll().Count,
            DailyTaskMeta.GetAll().Count,
            DailyTaskActivityMeta.GetAll().Count,
            FurnitureGuide.GetAll().Count,
            GiftBagMeta.GetAll().Count,
            ActivityMeta.GetAll().Count,
            ActivitySpecialMeta.GetAll().Count,
            AutoActivityThemeMeta.GetAll().Count,
            MissionSeriesMeta.GetAll().Count,
            CareerMeta.GetAll().Count,
            FurnitureCareerMeta.GetAll().Count,
            FurnitureFlowerMeta.GetAll().Count,
            ActivityMissionMeta.GetAll().Count,
            ActivityPassMeta.GetAll().Count,
            PassBuyMeta.GetAll().Count,
            PassLevelMeta.GetAll().Count,
            PassMissionMeta.GetAll().Count,
            PassMissionTypeMeta.GetAll().Count,
            PassShopMeta.GetAll().Count,
            PortraitFrameMeta.GetAll().Count,
            PassRankMeta.GetAll().Count,
            PassUnLockMeta.GetAll().Count,
            AutoActivityEliteMeta.GetAll().Count,
            AvatarRechargeMeta.GetAll().Count,
            AvatarClothesMeta.GetAll().Count,
            AvatarColorMeta.GetAll().Count,
            AvatarTabMeta.GetAll().Count,
        ];
        // Guards the list itself: removing a table from it would otherwise go unnoticed, since the
        // remaining counts still pass.
        Assert.Equal(54, counts.Length);
        // A failed or missing file also counts as 0 here, because GetAll is empty in both cases.
        Assert.All(counts, n => Assert.True(n > 0));
        // The row check above would pass on furniture alone, so this needs more than 40 rows to
        // show that the flower merge ran during Init.
        Assert.True(FurnitureMeta.GetAll().Count > 40, "the flowers are merged into the furniture");
    }
}
