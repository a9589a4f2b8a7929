/*
 * Checks how SceneLoader turns scene files into objects and what survives a change of scene. Most
 * of the tests get their files from Scenes, which also points the static SceneManager.sceneBuilder
 * at SceneLoader.Build; a test that skips the helper has to set the builder itself. Loading goes
 * through the host, and results are read back by name or path with GameObject.Find or the host's
 * own lookups.
 */
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;

namespace Zorb.Platform.Tests.Templates;

public class SceneLoaderTests
{
    static ContentFolder Scenes(bool rethrow = true)
    {
        var f = new ContentFolder(rethrow);
        // Other tests install builders of their own; these tests read scenes from files.
        SceneManager.sceneBuilder = SceneLoader.Build;
        // Login is an array with two roots and MainScene a single object, so both forms of scene
        // file are in use.
        f.Json("Scenes/Login.json", @"[ { 'name': 'Boot', 'components': [ 'Clicker' ] },
            { 'name': 'LoginCanvas', 'components': [ 'Canvas' ], 'children': [ { 'name': 'Panel', 'components': [ 'Clicker' ] } ] } ]");
        f.Json("Scenes/MainScene.json", "{ 'name': 'MainCanvas', 'components': [ 'Canvas', 'Clicker' ] }");
        return f;
    }

    [Fact]
    public void A_scene_is_built_by_name_and_wakes_its_roots_in_order_under_their_own_names()
    {
        using var f = Scenes();
        // The list is static and may hold names from earlier tests, so it is cleared before the
        // load.
        Clicker.awakened.Clear();
        f.Host.LoadScene("Login");

        // Boot is the first root and Panel a child of the second, so this order shows the roots
        // waking in file order.
        Assert.Equal(["Boot", "Panel"], Clicker.awakened);
        Assert.NotNull(GameObject.Find("LoginCanvas/Panel"));
        Assert.Equal("Login", GameObject.Find("Boot")!.sceneName);
        Assert.Null(GameObject.Find("scene:Login"));
    }

    [Fact]
    public void A_persistent_object_survives_the_next_scene()
    {
        using var f = Scenes();
        f.Host.LoadScene("Login");
        var boot = GameObject.Find("Boot")!;
        EngineObject.DontDestroyOnLoad(boot);

        f.Host.LoadScene("MainScene");
        // A destroyed object is still a non-null reference, so the check uses the object's
        // conversion to bool to ask whether it is alive.
        Assert.True(boot);
        Assert.Same(boot, GameObject.Find("Boot"));
        Assert.Null(GameObject.Find("LoginCanvas"));
        Assert.NotNull(GameObject.Find("MainCanvas"));

        f.Host.LoadScene("Login");
        // Loading Login again builds its own Boot beside the one that survived, as nothing merges
        // objects of the same name.
        Assert.Equal(2, World.Roots.Count(g => g.name == "Boot"));
        Assert.True(boot);
    }

    [Fact]
    public void A_missing_or_broken_scene_is_logged_and_leaves_the_scene_empty()
    {
        // With rethrow off, a failed load ends up in the log and does not break the test.
        using var f = Scenes(rethrow: false);
        f.Json("Scenes/Broken.json", "[ { 'name': 'Half' }, { 'name': 'Bad', 'components': [ 'Nope' ] } ]");

        f.Host.LoadScene("Nowhere");
        Assert.True(f.Host.Log.Contains("scene 'Nowhere' not found"));
        f.Host.LoadScene("Broken");
        Assert.True(f.Host.Log.Contains("Scenes/Broken.json: node 'Bad', field 'Nope'"));
        // Half is valid and comes before the bad node, yet it must be gone too: a scene is built
        // whole or not at all.
        Assert.Null(GameObject.Find("Half"));
    }

    [Fact]
    public void The_demo_scene_lays_out_its_card_and_each_button_clicks_on_its_own()
    {
        using var host = new HeadlessHost(contentDir: RepoContent.Path);
        SceneManager.sceneBuilder = SceneLoader.Build;
        host.LoadScene("Demo");
        host.Step();

        Assert.Equal("OK", host.TextOf("MainCanvas/Card/Buttons/Ok/Label"));
        Assert.Equal("Later", host.TextOf("MainCanvas/Card/Buttons/Cancel/Label"));
        var ok = host.Node("MainCanvas/Card/Buttons/Ok")!;
        var cancel = host.Node("MainCanvas/Card/Buttons/Cancel")!;
        // Cancel ends before Ok begins, so the buttons stand side by side without overlapping.
        Assert.True(host.VisibleRect(cancel).xMax < host.VisibleRect(ok).xMin);
        var okSprite = ok.GetComponent<Image>()!.sprite!;
        // Both buttons use one sprite object, while their click listeners must stay separate.
        Assert.Same(okSprite, cancel.GetComponent<Image>()!.sprite);
        Assert.Equal(new System.Numerics.Vector4(20, 20, 20, 20), okSprite.border);

        int oks = 0, cancels = 0;
        ok.GetComponent<Button>()!.onClick.AddListener(() => oks++);
        cancel.GetComponent<Button>()!.onClick.AddListener(() => cancels++);
        // The click may land on a child such as the label, so the button is looked up through the
        // parents of whatever was hit.
        Assert.Same(ok, host.Click(ok)?.GetComponentInParent<Button>()?.gameObject);
        Assert.Equal((1, 0), (oks, cancels));
    }
}
