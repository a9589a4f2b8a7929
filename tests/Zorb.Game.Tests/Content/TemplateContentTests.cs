using Zorb.Platform.Hosting;
using Zorb.Platform;

namespace Zorb.Game.Tests.Content;

public class TemplateContentTests
{
    [Fact]
    public void Every_template_and_scene_of_the_shipped_content_builds()
    {
        // The game's components are loaded here, so screen templates that use them are checked too.
        _ = typeof(Zorb.Game.PlayerData).Assembly;
        using var host = new HeadlessHost();
        var broken = TemplateLoader.ValidateAll();
        Assert.True(broken.Count == 0, string.Join("\n", broken.Select(b => b.ToString())));
    }
}
