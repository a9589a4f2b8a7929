using Xunit.Abstractions;

namespace Zorb.Window.Tests;

/// <summary>
/// Starts the test classes that take longest first, so that the collections running side by side end
/// together instead of one long road starting last and running on alone. The seconds are a class's
/// measured time in a run of the whole assembly (the trx durations of .ci/run on a fresh clone, ten collections,
/// load 23 to 69; only their order matters); a class not listed takes a few seconds and follows the listed ones,
/// in the order of its name. The in-process looks share one collection, listed by its name.
/// </summary>
public sealed class LongestFirst : ITestCollectionOrderer
{
    static readonly Dictionary<string, double> Seconds = new(StringComparer.Ordinal)
    {
        ["RoomMemoryWindowTests"] = 130,
        ["BuyPanelWindowTests"] = 90,
        ["MissionSlideRoadTests"] = 89,
        ["StoryWindowTests"] = 88,
        ["SubmissionRoadTests"] = 81,
        ["TutorialRoadTests"] = 69,
        ["IdleWindowTests"] = 69,
        ["SharePopupWindowTests"] = 60,
        ["CatalogueWindowTests"] = 55,
        ["DressingRoomWindowTests"] = 45,
        ["SampleScreenTests"] = 44,
        ["RoomLayoutWindowTests"] = 43,
        ["ContestMailWindowTests"] = 43,
        ["FlowerWindowTests"] = 43,
        ["SettingsWindowTests"] = 39,
        ["EmptyVisitLayoutWindowTests"] = 38,
        [InProcessWindow.Name] = 38,
        ["FriendPanelWindowTests"] = 38,
        ["CheckInWindowTests"] = 37,
        ["RoomNeedsWindowTests"] = 36,
        ["StandaloneServerWindowTests"] = 35,
        ["PurseRecordWindowTests"] = 32,
        ["CollectionWindowTests"] = 30,
        ["ShopWindowTests"] = 28,
        ["ScoreMailWindowTests"] = 24,
        ["GuideWindowTests"] = 22,
        ["MissionRoadTests"] = 22,
        ["SampleShowcaseTests"] = 21,
        ["InputFieldWindowTests"] = 21,
        ["PassWindowTests"] = 18,
        ["AppLifecycleTests"] = 18,
        ["UpdateScreenTests"] = 16,
        ["InventoryWindowTests"] = 16,
        ["FirstRunPackTests"] = 16,
        ["RechargeWindowTests"] = 15,
        ["DesignRoomWindowTests"] = 15,
        ["PhotoViewerWindowTests"] = 14,
        ["ReturningRoomWindowTests"] = 14,
        ["LoginRoadTests"] = 14,
        ["MailboxWindowTests"] = 14,
        ["SampleListTests"] = 14,
        ["VoteRoadTests"] = 13,
        ["WindowFixtureTests"] = 13,
        ["AwardsPopupWindowTests"] = 11,
        ["SampleShareCardTests"] = 10,
        ["SampleLooksTests"] = 10,
        ["SampleAvatarViewTests"] = 10,
        ["MainSceneTests"] = 9,
        ["SampleRoomViewTests"] = 9,
        ["HomeRoadTests"] = 8,
        ["TestConfigurationTests"] = 8,
        ["StateLookTests"] = 7,
        ["DamagedFirstPackWindowTests"] = 6,
    };

    /// <summary>The listed seconds of a collection: of its test class, or of a named collection by its name.</summary>
    public static double Weight(ITestCollection collection) =>
        Seconds.GetValueOrDefault(collection.CollectionDefinition is null ? ClassName(collection.DisplayName) : collection.DisplayName);

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderByDescending(Weight).ThenBy(c => c.DisplayName, StringComparer.Ordinal);

    // "Test collection for Zorb.Window.Tests.RoomMemoryWindowTests" names its class last.
    static string ClassName(string displayName) => displayName[(displayName.LastIndexOf('.') + 1)..];
}
