using System.Runtime.CompilerServices;

[assembly: CollectionBehavior(DisableTestParallelization = true)]
[assembly: TestFramework("Zorb.Tests.RunFramework", "Zorb.Game.Tests")]

static class TestRun
{
    // Every temporary file of the run goes into its own folder, deleted as the run ends.
    [ModuleInitializer]
    internal static void UseRunFolder() => Zorb.Platform.Hosting.TestRunFolder.UseForTemporaryFiles();
}
