using Xunit.Abstractions;

namespace Zorb.Window.Tests;

/// <summary>
/// Starts the test classes that take longest first, so that the collections running side by side end
/// together instead of one long road starting last and running on alone. The seconds are a class's
/// measured time on one collection of a run at rest (the trx durations .ci/run reads); a class not
/// listed takes a few seconds and follows the listed ones, in the order of its name.
/// </summary>
public sealed class LongestFirst : ITestCollectionOrderer
{
    static readonly Dictionary<string, double> Seconds = new(StringComparer.Ordinal)
    {
        ["RoomMemoryWindowTests"] = 106,
        ["SubmissionRoadTests"] = 66,
        ["BuyPanelWindowTests"] = 86,
        ["IdleWindowTests"] = 75,
        ["TutorialRoadTests"] = 61,
        ["SharePopupWindowTests"] = 55,
        ["CheckInWindowTests"] = 48,
        ["PurseRecordWindowTests"] = 47,
        ["CatalogueWindowTests"] = 42,
        ["RoomNeedsWindowTests"] = 40,
        ["RoomLayoutWindowTests"] = 40,
        ["StandaloneServerWindowTests"] = 39,
        ["EmptyVisitLayoutWindowTests"] = 32,
        ["SettingsWindowTests"] = 25,
        ["MissionRoadTests"] = 24,
        ["LoginRoadTests"] = 23,
        ["DesignRoomWindowTests"] = 23,
        ["GuideWindowTests"] = 23,
        ["AwardsPopupWindowTests"] = 22,
        ["SampleScreenTests"] = 21,
        ["ReturningRoomWindowTests"] = 21,
        [InProcessWindow.Name] = 20,
    };

    /// <summary>The listed seconds of a collection: of its test class, or of a named collection by its name.</summary>
    public static double Weight(ITestCollection collection) =>
        Seconds.GetValueOrDefault(collection.CollectionDefinition is null ? ClassName(collection.DisplayName) : collection.DisplayName);

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderByDescending(Weight).ThenBy(c => c.DisplayName, StringComparer.Ordinal);

    // "Test collection for Zorb.Window.Tests.RoomMemoryWindowTests" names its class last.
    static string ClassName(string displayName) => displayName[(displayName.LastIndexOf('.') + 1)..];
}
