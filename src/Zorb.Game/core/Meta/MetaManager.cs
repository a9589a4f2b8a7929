/*
 * Fills the static tables of the row classes from the files under Meta/. Instance hands out one
 * manager, whose Init picks the four text files of the stored language through TextFiles and then
 * calls one row class's Reload after another. The rows do not live here: in the classes built on
 * MetaDataBase, Reload puts a new table into the class's own s_dict. A row object kept from before
 * a reload therefore belongs to the old table.
 */
namespace Zorb.Game;

/// <summary>Loads every table in its fixed order: at boot, after a content update and after a language change.</summary>
public sealed class MetaManager
{
    /// <summary>
    /// Null until Instance is first read, and again after the registered reset; the next manager
    /// starts with Inited false, so Init(false) loads once more.
    /// </summary>
    static MetaManager? instance;

    static MetaManager() => Engine.RegisterReset(() => instance = null);

    /// <summary>The manager, created on first use.</summary>
    public static MetaManager Instance => instance ??= new MetaManager();

    /// <summary>True once every table has been loaded.</summary>
    public bool Inited;

    /// <summary>The four text table files of a language: the base names for English, else with "_" and the name.</summary>
    public static string[] TextFiles(string language)
    {
        // The comparison is case-sensitive: "English" gives Meta/TextContent.txt, "German" gives
        // Meta/TextContent_German.txt.
        string suffix = language == "English" ? "" : "_" + language;
        // Init takes these by position, so their order must match its four text loads.
        return [$"Meta/TextContent{suffix}.txt", $"Meta/TextFaq{suffix}.txt", $"Meta/TextScene{suffix}.txt", $"Meta/TextFlower{suffix}.txt"];
    }

    /// <summary>Loads every table; with <paramref name="Reload"/> false only the first time.</summary>
    public void Init(bool Reload)
    {
        if (Inited && !Reload) return;
        // Read anew on each pass, so a language change must be stored before Init(true) is called.
        var text = TextFiles(PlayerPrefs.GetString(GameGlobal.LanguageKey, ""));
        TextContentMeta.Reload(text[0]);
        TextFaqMeta.Reload(text[1]);
        TextSceneMeta.Reload(text[2]);
        TextFlowerMeta.Reload(text[3]);
        ConfigMeta.Reload("Meta/Config.txt");
        FurnitureTypeMeta.Reload("Meta/FurnitureType.txt");
        TypeIconMeta.Reload("Meta/TypeIcon.txt");
        FurnitureMeta.Reload("Meta/Furniture.txt");
        // The same file is read again further down for FurnitureFlowerMeta, so a change to its
        // columns concerns both loads.
        FurnitureMeta.AddLine("Meta/FurnitureFlower.txt");
        FurnitureNameMeta.Reload("Meta/FurnitureName.txt");
        DefualtFurnitureMeta.Reload("Meta/DefualtFurniture.txt");
        LimitedConditionMeta.Reload("Meta/LimitedCondition.txt");
        FurnitureClassMeta.Reload("Meta/FurnitureClass.txt");
        // Loading the mission tables needs no settings; their date and id folding reads
        // ConfigMeta.Global at lookup time.
        MissionMeta.Reload("Meta/AutoMission.txt");
        MissionIndexMeta.Reload("Meta/AutoMissionIndex.txt");
        PrizeMeta.Reload("Meta/Prize.txt");
        PlotDialogMeta.Reload("Meta/PlotDialog.txt");
        SceneIndexMeta.Reload("Meta/SceneIndex.txt");
        PlotCharacter.Reload("Meta/PlotCharacter.txt");
        TextPlot.Reload("Meta/TextPlot.txt");
        PlotTaskMeta.Reload("Meta/PlotTask.txt");
        LevelPrizeMeta.Reload("Meta/LevelPrize.txt");
        FurnitureHotIndexMeta.Reload("Meta/AutoFurnitureHot.txt");
        PlotChapterMeta.Reload("Meta/PlotChapter.txt");
        AchievementMeta.Reload("Meta/Achievement.txt");
        NoticeSignDoubleMeta.Reload("Meta/NoticeSignDouble.txt");
        NoticeSignMeta.Reload("Meta/NoticeSign.txt");
        ShopRechargeMeta.Reload("Meta/ShopRecharge.txt");
        ShopConvertMeta.Reload("Meta/ShopConvert.txt");
        DailyTaskMeta.Reload("Meta/DailyTask.txt");
        DailyTaskActivityMeta.Reload("Meta/DailyTaskActivity.txt");
        FurnitureGuide.Reload("Meta/FurnitureGuide.txt");
        GiftBagMeta.Reload("Meta/ActivityBuyItem.txt");
        ActivityMeta.Reload("Meta/Activity.txt");
        ActivitySpecialMeta.Reload("Meta/ActivitySpecial.txt");
        AutoActivityThemeMeta.Reload("Meta/AutoActivityTheme.txt");
        MissionSeriesMeta.Reload("Meta/MissionSeries.txt");
        CareerMeta.Reload("Meta/Carrer.txt");
        FurnitureCareerMeta.Reload("Meta/FurnitureCareer.txt");
        FurnitureFlowerMeta.Reload("Meta/FurnitureFlower.txt");
        ActivityMissionMeta.Reload("Meta/AutoActivityMission.txt");
        ActivityPassMeta.Reload("Meta/AutoActivityPass.txt");
        PassBuyMeta.Reload("Meta/PassBuy.txt");
        PassLevelMeta.Reload("Meta/PassLevel.txt");
        PassMissionMeta.Reload("Meta/PassMission.txt");
        PassMissionTypeMeta.Reload("Meta/PassMissionType.txt");
        PassShopMeta.Reload("Meta/PassShop.txt");
        PortraitFrameMeta.Reload("Meta/PortraitFrame.txt");
        PassRankMeta.Reload("Meta/PassRank.txt");
        PassUnLockMeta.Reload("Meta/PassUnlock.txt");
        AutoActivityEliteMeta.Reload("Meta/AutoActivityElite.txt");
        AvatarRechargeMeta.Reload("Meta/AvatarRecharge.txt");
        AvatarClothesMeta.Reload("Meta/AvatarClothes.txt");
        AvatarColorMeta.Reload("Meta/AvatarColor.txt");
        AvatarTabMeta.Reload("Meta/AvatarTab.txt");
        // Set last, so an exception that escapes a load leaves it unchanged. LoadTextTable catches
        // its own failures and returns null, so true means the pass ran to its end, not that each
        // table has rows.
        Inited = true;
    }
}
