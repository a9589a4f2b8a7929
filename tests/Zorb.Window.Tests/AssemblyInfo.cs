// Each test class is a collection; up to ten run side by side, every game run on a display of its own,
// the longest started first. A game at rest costs next to nothing, and each bounds its software rasteriser.
[assembly: CollectionBehavior(DisableTestParallelization = false, MaxParallelThreads = 10)]
[assembly: TestCollectionOrderer("Zorb.Window.Tests.LongestFirst", "Zorb.Window.Tests")]
