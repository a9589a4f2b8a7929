using Zorb.Platform.Hosting;

namespace Zorb.Platform.Tests.Templates;

public class ContentValidationTests
{
    public static TheoryData<string> ContentFiles()
    {
        var data = new TheoryData<string>();
        var root = RepoContent.Path;
        foreach (var folder in new[] { "Prefab", "Scenes" })
        {
            var dir = Path.Combine(root, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var f in Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                data.Add(Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/')[..^".json".Length]);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ContentFiles))]
    public void Every_template_and_scene_of_the_content_builds(string resourcePath)
    {
        using var host = new HeadlessHost(contentDir: RepoContent.Path);
        TemplateLoader.Validate(resourcePath);
    }

    [Fact]
    public void The_content_list_names_templates_and_scenes()
    {
        using var host = new HeadlessHost(contentDir: RepoContent.Path);
        var files = TemplateLoader.ContentFiles();
        Assert.Contains("Prefab/Samples/Card", files);
        Assert.Contains("Scenes/Demo", files);
    }
}
