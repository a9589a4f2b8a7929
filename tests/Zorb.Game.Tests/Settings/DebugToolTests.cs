/*
 * Tests the developer panel on the login screen, which appears in a test build that has the debug
 * key. Start writes the stored choices before the game runs and then walks the real login against
 * the loopback server. One test logs in through the panel, one shows that a build without the test
 * switch ignores the same stored data, and the last compares table digests without a login.
 */
using Zorb.Game.Tests.Startup;
using Zorb.Game.Tests.Support;
using Zorb.Platform;
using Zorb.Platform.UI;

namespace Zorb.Game.Tests.Settings;

/// <summary>
/// Test classes in one xUnit collection share the server fixture and do not run in parallel, which
/// the static game state relies on as well.
/// </summary>
[Collection("Loopback")]
public class DebugToolTests(LoopbackServerFixture server)
{
    const string Tool = LoginWorld.Canvas + "/DebugTool";

    static LoginWorld Start(LoopbackServerFixture server, bool isTest) =>
        new(server, isTest: isTest, beforeStart: () =>
        {
            PlayerPrefs.SetInt(UserAgreementMgr.AgreedKey, 1);
            DebugKey.Write();
            // The text is server index, colon, encoding flag: "3:0" picks the fourth toggle and
            // leaves encoding off.
            PlayerPrefs.SetString(DebugTool.InfoKey, "3:0");
            PlayerPrefs.SetString(LoginMgr.ShopZorbKey, "777");
        });

    [Fact]
    public void The_stored_choice_opens_the_panel_and_an_empty_id_logs_in_as_user_0()
    {
        LoginWorld.SetNotices(server, loginNotice: false);
        using var w = Start(server, isTest: true);
        w.Until(() => w.Showing(Tool + "/Panel"), "the developer panel");
        var tool = w.Host.Node(Tool)!.GetComponent<DebugTool>()!;
        Assert.Equal([false, false, false, true, false], tool.servers.Select(t => t.isOn));
        Assert.Equal((3, false, "777", false), (tool.myServer, tool.encry!.isOn, tool.input!.text, NetWork.Instance!.debugEncode));
        // The login waits for the developer.
        w.Host.StepSeconds(1);
        Assert.Equal("Login", SceneManager.activeSceneName);

        // Blank text counts as no id, and the login then goes out as user "0".
        tool.input.text = "  ";
        w.Host.Click(Tool + "/Panel/Card/Login");
        w.Until(() => w.Arrived(LoginMgr.TestFace).Count == 1, "the developer login");
        Assert.Equal("0", w.LastLogin(LoginMgr.TestFace).ticket);
        Assert.Equal("3:0", PlayerPrefs.GetString(DebugTool.InfoKey, ""));
    }

    [Fact]
    public void A_build_without_the_test_switch_has_no_panel_and_logs_in_as_usual()
    {
        LoginWorld.SetNotices(server, loginNotice: false);
        using var w = Start(server, isTest: false);
        w.Until(() => SceneManager.activeSceneName == "MainScene", "the main scene");
        Assert.Empty(w.Arrived(LoginMgr.TestFace));
        Assert.Equal("3:0", PlayerPrefs.GetString(DebugTool.InfoKey, ""));
    }

    [Fact]
    public void The_digest_test_counts_tables_that_differ_or_that_the_manifest_does_not_list()
    {
        using var host = new Platform.Hosting.HeadlessHost();
        var path = GlobalTools.GetLocalAsset("Meta/Config.txt", true)!;
        // The manifest's digests are compared as hex text, so this one is written in lower case.
        var md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(path)));
        var manifest = new ProjectManifest
        {
            Assets = [new ManifestAsset { FileName = "Meta/Config.txt", Md5 = md5 }, new ManifestAsset { FileName = "Meta/Mission.txt", Md5 = new string('0', 32) }],
        };
        // Three tables are looked at and two counted: Config matches its digest, Mission's
        // differs, and Furniture has no entry in the manifest.
        Assert.Equal((3, 2), DebugTool.CountDigestDifferences(manifest, ["Config", "Mission", "Furniture"]));
    }
}
