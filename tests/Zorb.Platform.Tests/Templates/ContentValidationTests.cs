/*
 * Checks that the repository's sample templates and demo scene build, and that validating a whole
 * content folder finds its broken files. The static TemplateLoader calls take no folder; they read
 * the content of the host made beforehand, so each test creates one first, directly or through
 * ContentFolder.
 */
using Zorb.Platform.Hosting;

namespace Zorb.Platform.Tests.Templates;

public class ContentValidationTests
{
    /// <summary>
    /// The engine's own sample files; the game's templates name game components, so they are
    /// validated where the game is loaded.
    /// </summary>
    public static TheoryData<string> SampleFiles()
    {
        var data = new TheoryData<string>();
        var root = RepoContent.Path;
        data.Add("Scenes/Demo");
        foreach (var folder in new[] { "Prefab/Samples" })
        {
            var dir = Path.Combine(root, folder);
            if (!Directory.Exists(dir)) continue;
            // Ordinal order keeps the list of cases the same on every machine.
            // Prefab/Samples/Card.json under the root becomes Prefab/Samples/Card, the form that
            // Validate takes.
            foreach (var f in Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                data.Add(Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/')[..^".json".Length]);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(SampleFiles))]
    public void Every_sample_template_and_scene_builds(string resourcePath)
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

    [Fact]
    public void Validating_all_content_reports_each_broken_file()
    {
        using var f = new ContentFolder();
        f.Json("Prefab/Good.json", "{ 'name': 'Good' }")
            .Json("Prefab/Deep/Bad.json", "{ 'name': 'Bad', 'components': [ 'Nope' ] }")
            .Json("Scenes/Broken.json", "[ { 'name': 'A', 'rect': { 'anchor': 'nowhere' } } ]");
        var faults = TemplateLoader.ValidateAll();
        // Validation goes on after the first fault and leaves out the good file. Faults name the
        // file with its extension, unlike resource paths.
        Assert.Equal(["Prefab/Deep/Bad.json", "Scenes/Broken.json"], faults.Select(e => e.File));
    }
}
