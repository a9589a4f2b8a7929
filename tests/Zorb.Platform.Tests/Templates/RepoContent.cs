namespace Zorb.Platform.Tests.Templates;

/// <summary>The repository (the folder holding Zorb.sln above the test binary) and its own content folder.</summary>
public static class RepoContent
{
    /// <summary>The repository's root, or null when the tests run outside a checkout.</summary>
    public static string? Root { get; } = FindRoot();

    public static string Path =>
        Root is null ? throw new DirectoryNotFoundException("no Zorb.sln above the test binary") : System.IO.Path.Combine(Root, "content");

    static string? FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Zorb.sln"))) return dir.FullName;
        return null;
    }
}
