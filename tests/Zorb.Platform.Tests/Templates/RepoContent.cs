namespace Zorb.Platform.Tests.Templates;

/// <summary>The repository's own content folder, found above the test binary.</summary>
public static class RepoContent
{
    public static string Path { get; } = Find();

    static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Zorb.sln"))) return System.IO.Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("no Zorb.sln above the test binary");
    }
}
