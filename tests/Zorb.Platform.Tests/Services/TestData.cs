namespace Zorb.Platform.Tests.Services;

/// <summary>Finds the shared test inputs beside the repository (../shared/testdata from the folder holding Zorb.sln).</summary>
static class TestData
{
    public const string RequireVariable = "ZORB_REQUIRE_TESTDATA";

    public static bool Required => Environment.GetEnvironmentVariable(RequireVariable) == "1";

    /// <summary>The folder, or null when it is not there.</summary>
    public static string? Folder(string name)
    {
        if (Templates.RepoContent.Root is not { } root) return null;
        var folder = Path.GetFullPath(Path.Combine(root, "..", "shared", "testdata", name));
        return Directory.Exists(folder) ? folder : null;
    }

    /// <summary>Why a test of this folder is skipped, or null when it runs (present, or required so that its absence fails).</summary>
    public static string? SkipReason(string name) =>
        Folder(name) is null && !Required ? $"test data ../shared/testdata/{name} is absent (set {RequireVariable}=1 to make this a failure)" : null;
}

/// <summary>A theory over the PNG suite, skipped with its reason when the suite is absent.</summary>
sealed class PngSuiteTheoryAttribute : TheoryAttribute
{
    public PngSuiteTheoryAttribute() => Skip = TestData.SkipReason("pngsuite")!;
}
