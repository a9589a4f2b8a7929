/*
 * Raises the platform's low-memory and focus notices on the host and watches whether cached assets
 * are released. The sign is object identity: Resources.Load gives the same template object while
 * it is cached and another one after a release.
 */
using Zorb.Game.Tests.Pictures;
using Zorb.Platform;

namespace Zorb.Game.Tests.UI;

public class PictureLoaderNoticeTests
{
    const string Template = "Prefab/Other/Hint";

    // The notice to raise, whether it is the low-memory one, and whether it releases what is cached.
    [Theory]
    [InlineData("low-memory", true, true)]
    [InlineData("focus-lost", false, true)]
    [InlineData("focus-back", false, false)]
    public void The_platforms_notices_release_unused_assets(string notice, bool logsLowMemory, bool releases)
    {
        using var w = new PictureWorld();
        var before = Resources.Load<GameObject>(Template);
        // Shows that the cache holds before the notice; without it, a cache that never worked
        // would look like a release.
        Assert.Same(before, Resources.Load<GameObject>(Template));

        Raise(w, notice);

        Assert.Equal(logsLowMemory, w.Host.Log.Contains("---OnLowMemory---"));
        Assert.Equal(releases, !ReferenceEquals(before, Resources.Load<GameObject>(Template)));
    }

    [Fact]
    public void A_destroyed_loader_no_longer_hears_the_notices()
    {
        using var w = new PictureWorld();
        EngineObject.Destroy(w.Loader.gameObject);
        w.Host.Step();
        // Loaded after the loader is gone, so nothing its destruction did can affect the
        // comparison.
        var before = Resources.Load<GameObject>(Template);
        Raise(w, "low-memory");
        Raise(w, "focus-lost");
        Assert.False(w.Host.Log.Contains("---OnLowMemory---"));
        Assert.Same(before, Resources.Load<GameObject>(Template));
    }

    static void Raise(PictureWorld w, string notice)
    {
        switch (notice)
        {
            case "low-memory": w.Host.RaiseLowMemory(); break;
            case "focus-lost": w.Host.RaiseFocus(false); break;
            // Any other string lands here, so a misspelled notice would raise focus-back.
            default: w.Host.RaiseFocus(true); break;
        }
    }
}
