// Each test class is a collection; up to four run side by side, every game run on a display of its own.
[assembly: CollectionBehavior(DisableTestParallelization = false, MaxParallelThreads = 4)]
