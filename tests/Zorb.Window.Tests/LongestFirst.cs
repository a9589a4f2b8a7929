using Xunit.Abstractions;

namespace Zorb.Window.Tests;

/// <summary>
/// Starts the test classes that take longest first, so that the collections running side by side end
/// together instead of one long road starting last and running on alone. The seconds are a class's
/// measured time in a run of the whole assembly (the trx durations; eight collections, load 16 to 44; the classes
/// added later from later runs, scaled by how those runs measured the classes listed before them); a class not
/// listed takes a few seconds and follows the listed ones, in the order of its name. The in-process looks share
/// one collection, listed by its name.
/// </summary>
public sealed class LongestFirst : ITestCollectionOrderer
{
    static readonly Dictionary<string, double> Seconds = new(StringComparer.Ordinal)
    {
        ["RoomMemoryWindowTests"] = 130,
        ["BuyPanelWindowTests"] = 107,
        ["MissionSlideRoadTests"] = 106,
        ["TutorialRoadTests"] = 74,
        ["SharePopupWindowTests"] = 68,
        ["IdleWindowTests"] = 66,
        ["StoryWindowTests"] = 66,
        ["CatalogueWindowTests"] = 54,
        ["StandaloneServerWindowTests"] = 52,
        ["SubmissionRoadTests"] = 50,
        ["CheckInWindowTests"] = 45,
        ["SampleScreenTests"] = 42,
        ["EmptyVisitLayoutWindowTests"] = 39,
        ["RoomLayoutWindowTests"] = 39,
        ["ShopWindowTests"] = 37,
        ["ContestMailWindowTests"] = 37,
        ["FlowerWindowTests"] = 36,
        ["PurseRecordWindowTests"] = 35,
        ["SettingsWindowTests"] = 34,
        ["MissionRoadTests"] = 34,
        ["RoomNeedsWindowTests"] = 33,
        ["GuideWindowTests"] = 30,
        ["FriendPanelWindowTests"] = 29,
        ["DesignRoomWindowTests"] = 28,
        ["LoginRoadTests"] = 28,
        ["CollectionWindowTests"] = 28,
        ["ScoreMailWindowTests"] = 26,
        ["InputFieldWindowTests"] = 25,
        ["ReturningRoomWindowTests"] = 25,
        ["AppLifecycleTests"] = 24,
        ["AwardsPopupWindowTests"] = 21,
        [InProcessWindow.Name] = 20,
        ["PassWindowTests"] = 20,
        ["RechargeWindowTests"] = 19,
        ["InventoryWindowTests"] = 19,
        ["PhotoViewerWindowTests"] = 18,
        ["SampleShowcaseTests"] = 14,
        ["VoteRoadTests"] = 14,
        ["MailboxWindowTests"] = 13,
        ["MainSceneTests"] = 13,
        ["UpdateScreenTests"] = 13,
        ["FirstRunPackTests"] = 12,
        ["WindowFixtureTests"] = 11,
        ["SampleListTests"] = 11,
        ["SampleLooksTests"] = 11,
        ["SampleAvatarViewTests"] = 9,
        ["DamagedFirstPackWindowTests"] = 9,
        ["SampleShareCardTests"] = 8,
        ["SampleRoomViewTests"] = 8,
        ["HomeRoadTests"] = 7,
        ["StateLookTests"] = 6,
        ["TestConfigurationTests"] = 6,
    };

    /// <summary>The listed seconds of a collection: of its test class, or of a named collection by its name.</summary>
    public static double Weight(ITestCollection collection) =>
        Seconds.GetValueOrDefault(collection.CollectionDefinition is null ? ClassName(collection.DisplayName) : collection.DisplayName);

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderByDescending(Weight).ThenBy(c => c.DisplayName, StringComparer.Ordinal);

    // "Test collection for Zorb.Window.Tests.RoomMemoryWindowTests" names its class last.
    static string ClassName(string displayName) => displayName[(displayName.LastIndexOf('.') + 1)..];
}
