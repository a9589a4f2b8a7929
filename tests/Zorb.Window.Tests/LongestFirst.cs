using Xunit.Abstractions;

namespace Zorb.Window.Tests;

/// <summary>
/// Starts the test classes that take longest first, so that the collections running side by side end
/// together instead of one long road starting last and running on alone. The seconds are a class's
/// measured time in a run of the whole assembly (the trx durations of eight collections at a load of 35 to 85,
/// scaled by 0.8 to a quieter machine's; only their order matters); a class not listed takes a few seconds and
/// follows the listed ones, in the order of its name. The in-process looks share one collection, listed by its name.
/// </summary>
public sealed class LongestFirst : ITestCollectionOrderer
{
    static readonly Dictionary<string, double> Seconds = new(StringComparer.Ordinal)
    {
        ["RoomMemoryWindowTests"] = 119,
        ["StoryWindowTests"] = 78,
        ["BuyPanelWindowTests"] = 72,
        ["MissionSlideRoadTests"] = 72,
        ["TutorialRoadTests"] = 62,
        ["IdleWindowTests"] = 58,
        ["SharePopupWindowTests"] = 50,
        ["CatalogueWindowTests"] = 47,
        ["FlowerWindowTests"] = 46,
        ["SubmissionRoadTests"] = 42,
        ["ContestMailWindowTests"] = 41,
        ["ShopWindowTests"] = 40,
        ["RoomLayoutWindowTests"] = 39,
        ["SampleScreenTests"] = 37,
        ["EmptyVisitLayoutWindowTests"] = 33,
        ["SettingsWindowTests"] = 33,
        [InProcessWindow.Name] = 32,
        ["DressingRoomWindowTests"] = 32,
        ["FriendPanelWindowTests"] = 32,
        ["PurseRecordWindowTests"] = 31,
        ["RoomNeedsWindowTests"] = 30,
        ["CollectionWindowTests"] = 29,
        ["StandaloneServerWindowTests"] = 29,
        ["MissionRoadTests"] = 27,
        ["CheckInWindowTests"] = 27,
        ["GuideWindowTests"] = 27,
        ["AppLifecycleTests"] = 26,
        ["ScoreMailWindowTests"] = 26,
        ["PassWindowTests"] = 25,
        ["InventoryWindowTests"] = 22,
        ["RechargeWindowTests"] = 22,
        ["InputFieldWindowTests"] = 22,
        ["SampleShowcaseTests"] = 20,
        ["PhotoViewerWindowTests"] = 18,
        ["DesignRoomWindowTests"] = 18,
        ["ReturningRoomWindowTests"] = 18,
        ["LoginRoadTests"] = 17,
        ["VoteRoadTests"] = 17,
        ["UpdateScreenTests"] = 15,
        ["MailboxWindowTests"] = 15,
        ["FirstRunPackTests"] = 14,
        ["SampleListTests"] = 13,
        ["WindowFixtureTests"] = 12,
        ["AwardsPopupWindowTests"] = 12,
        ["MainSceneTests"] = 11,
        ["SampleAvatarViewTests"] = 10,
        ["SampleLooksTests"] = 9,
        ["SampleRoomViewTests"] = 7,
        ["SampleShareCardTests"] = 7,
        ["TestConfigurationTests"] = 6,
        ["StateLookTests"] = 6,
        ["HomeRoadTests"] = 6,
    };

    /// <summary>The listed seconds of a collection: of its test class, or of a named collection by its name.</summary>
    public static double Weight(ITestCollection collection) =>
        Seconds.GetValueOrDefault(collection.CollectionDefinition is null ? ClassName(collection.DisplayName) : collection.DisplayName);

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderByDescending(Weight).ThenBy(c => c.DisplayName, StringComparer.Ordinal);

    // "Test collection for Zorb.Window.Tests.RoomMemoryWindowTests" names its class last.
    static string ClassName(string displayName) => displayName[(displayName.LastIndexOf('.') + 1)..];
}
