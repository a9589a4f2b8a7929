/*
 * Walks the settings panel in a logged-in game: language, account binding, music, guide step, help
 * and cache clearing. SettingsWorld supplies the running game, and w.Road reaches the login, the
 * scripted SDK and the requests that arrived at the server. Account actions go out through the SDK
 * and continue only when Answer plays its reply. Several of them end in the login scene with a
 * start error that tells them apart. Tests that change stored values directly call panel.Init
 * afterwards, since the panel shows what it read last.
 */
using Zorb.Game.Tests.Startup;
using Zorb.Game.Tests.Support;
using Zorb.Platform;
using Zorb.Platform.Services;
using Zorb.Platform.UI;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Settings;

[Collection("Loopback")]
public class SettingsPanelTests(LoopbackServerFixture server)
{
    static string T(int id) => SettingsWorld.T(id);

    [Fact]
    public void The_language_picked_and_confirmed_comes_back_through_login_with_every_text_in_it()
    {
        using var w = new SettingsWorld(server);
        w.Open();
        Assert.Equal("Settings", w.Text("Panel/Title"));
        // Above the player's own page, which opens it.
        Assert.Equal(2, MainUI.Instance!.panelStack.Count);
        w.Click("Panel/Right/LanguageRow");
        w.Host.Step();
        Assert.True(w.Host.Node(SettingsWorld.Panel + "/Language/Card/Grid/English")!.GetComponent<Toggle>()!.isOn);
        // Picking a language only marks it; the change is made after Confirm and the question that
        // follows.
        w.Click("Language/Card/Grid/Japanese");
        w.Click("Language/Card/Confirm");
        w.Host.Step(2);
        Assert.Equal((T(13085), T(13039)), w.Shown);
        w.Confirm();
        // The choice is stored before the login scene loads, so the restart already comes up in
        // the new language.
        Assert.Equal(("Japanese", 108), (PlayerPrefs.GetString(GameGlobal.LanguageKey, ""), NetWork.Instance!.startErrorId));
        w.Road.Until(() => SceneManager.activeSceneName == "Login", "the login scene");
        w.Road.Until(() => SceneManager.activeSceneName == "MainScene", "the home again");
        w.Host.StepSeconds(1);
        w.Open();
        // Compared with literal text and not with a lookup, which would also agree if the language
        // had not changed.
        Assert.Equal(("設定", "言語"), (w.Text("Panel/Title"), w.Text("Panel/Right/LanguageRow/Label")));
        Assert.Equal("日本語", w.Text("Panel/Right/LanguageRow/Current"));
        // The new scene's screen manager starts with an empty stack: the panel lies on the own page alone, backed out of.
        Assert.Equal((false, true), (w.Host.IsVisible(SettingsWorld.Panel + "/Panel/Close"), w.Host.IsVisible(SettingsWorld.Panel + "/Panel/Back")));
        Assert.Equal(2, MainUI.Instance!.panelStack.Count);
    }

    static void Answer(string method, string text = "") => AndroidBridge.SendMessage(PembSDKAndriodMgr.GoName, method, text);

    [Fact]
    public void The_account_block_follows_the_bind_kind_and_only_an_unbound_account_binds()
    {
        using var w = new SettingsWorld(server);
        var panel = w.Open();
        long id = PlayerData.Instance.UserId;
        // The scripted SDK logs in with account kind 2.
        Assert.Equal(($"{T(11015)}{id}", PlayerData.Instance.UserName, false), (w.Text("Panel/Left/Account/Id"), w.Text("Panel/Left/Account/Name"), panel.linkFBObj!.activeSelf));
        Assert.Same(panel.fbImgList[2], panel.linkedImg!.texture);

        // Kind 0 without an FbId is an unbound account. A fixed text replaces the name, the link
        // block appears and picture 1 is shown.
        PlayerPrefs.SetInt(LoginMgr.BindTypeKey, 0);
        panel.Init();
        Assert.Equal((T(11075), true, 80f), (w.Text("Panel/Left/Account/Name"), panel.linkFBObj.activeSelf, panel.linkedRect!.sizeDelta.X));
        Assert.Same(panel.fbImgList[1], panel.linkedImg.texture);

        w.Click("Panel/Left/Account/Bind");
        Assert.Equal(1, w.Road.Sdk.Count("Facebookbind"));
        Answer("FacebookbindFail");
        w.Host.Step(2);
        Assert.Equal((T(13020), T(13021)), w.Shown);
        // A failed binding is also reported to the server, once.
        Assert.True(w.Host.StepUntil(() => w.Road.Reports(931).Count == 1));
        w.Enter();

        // An FbId makes the account bound even though the stored kind is still 0.
        PlayerData.Instance.FbId = "fb-1";
        panel.Init();
        Assert.Equal(PlayerData.Instance.UserName, w.Text("Panel/Left/Account/Name"));
        Assert.Same(panel.fbImgList[0], panel.linkedImg.texture);
        w.Click("Panel/Left/Account/Bind");
        Assert.Equal((T(13020), T(13054)), w.Shown);
        // The count has stayed at 1: for a bound account the click gives a message and never
        // reaches the SDK.
        Assert.Equal(1, w.Road.Sdk.Count("Facebookbind"));
    }

    [Theory]
    [InlineData("bind", 109)]
    [InlineData("switch", 110)]
    [InlineData("logout", 111)]
    public void Binding_switching_and_logging_out_start_again_from_login_with_their_start_error(string action, int startError)
    {
        using var w = new SettingsWorld(server);
        var panel = w.Open();
        // Binding is open to unbound accounts only, so the account is made one before any of the
        // three actions.
        PlayerPrefs.SetInt(LoginMgr.BindTypeKey, 0);
        panel.Init();
        var newAccount = w.Road.Sdk.LoginText;
        switch (action)
        {
            case "bind":
                w.Click("Panel/Left/Account/Bind");
                Answer("FacebookbindSucceed");
                w.Host.Step(2);
                Assert.Equal((T(13080), T(13081)), w.Shown);
                w.Enter();
                break;
            case "switch":
                w.Click("Panel/Left/Switch");
                Answer("SwitchAccountSucceed", newAccount);
                // A single step, so the hand-over can be seen before the login scene takes it up.
                w.Host.Step();
                // The new account's login text waits in memory, never in the settings store.
                Assert.True(LoginMgr.HasHandOver);
                Assert.False(PlayerPrefs.HasKey(SettingMgr.TicketKey));
                break;
            case "logout":
                w.Click("Panel/Left/Logout");
                // Logging out asks first; the SDK hears of it only after the player confirms.
                Assert.Equal((T(13077), T(13078)), w.Shown);
                w.Confirm();
                Assert.Equal(1, w.Road.Sdk.Count("PembLogout"));
                Answer("PembLogoutSucceed");
                break;
        }
        w.Host.Step(2);
        Assert.Equal(("Login", startError), (SceneManager.activeSceneName, NetWork.Instance!.startErrorId));
        if (action == "switch")
        {
            w.Road.Until(() => SceneManager.activeSceneName == "MainScene", "the home of the new account");
            // The first dash-separated part of the login text is the ticket. Finding it in the
            // server's last login shows that the handed-over text was used.
            Assert.Equal(newAccount.Split('-')[0], w.Road.LastLogin().ticket);
        }
    }

    [Fact]
    public void The_music_switch_reads_an_absent_key_as_on_and_clicks_only_when_it_turns_on()
    {
        using var w = new SettingsWorld(server);
        var panel = w.Open();
        var key = MusicTool.MusicKey(PlayerData.Instance.UserId);
        PlayerPrefs.DeleteKey(key);
        // The sample content has no music track: any clip shows whether the music runs.
        MusicTool.Instance!.audioSource1.clip = "Sound/click.wav";
        panel.Init();
        Assert.True(panel.musicOnGroup!.activeSelf);
        // Ten frames let an earlier click run out. A click that comes during another is dropped,
        // which would spoil the count.
        w.Host.Step(10);
        int clicks = w.Host.Audio.Played.Count;
        panel.MusicButton();
        // The default of -1 tells a stored 0 from a missing key. Turning off makes no click, so
        // the count stays as it was.
        Assert.Equal((0, false, true, clicks), (PlayerPrefs.GetInt(key, -1), panel.musicOnGroup.activeSelf, panel.musicOffGroup!.activeSelf, w.Host.Audio.Played.Count));
        Assert.False(MusicTool.Instance!.audioPlaying);
        w.Host.Step(10);
        panel.MusicButton();
        Assert.Equal((1, true, clicks + 1), (PlayerPrefs.GetInt(key, -1), panel.musicOnGroup.activeSelf, w.Host.Audio.Played.Count));
        Assert.True(MusicTool.Instance.audioPlaying);
    }

    [Fact]
    public void The_second_tracks_settings_step_is_marked_stored_and_sent_once()
    {
        using var w = new SettingsWorld(server);
        var p = PlayerData.Instance;
        p.ConductType = 1;
        p.newGuide = "000000";
        // Puts the step back to not done, and report: false keeps this preparation from sending a
        // guide message that the check below could take for the real one.
        p.SetGuideDigits(1, 35, "0", report: false);
        w.Open();
        // The step is marked in two places: digit 3 of the short guide, "000000" to "000200", and
        // digit 35 of the first track's long one.
        Assert.Equal(('2', '2'), (p.newGuide[3], p.guideDate1[35]));
        Assert.Equal(p.guideDate, PlayerPrefs.GetString(PlayerData.GuideKey(p.UserId), ""));
        // The message holds the digits of the tracks divided by ':'. The length is checked before
        // index 35 is read, so a shorter message counts as no match and does not throw.
        static bool Step(string send) => WireJson.TryDeserialize<NormalInfoSend>(send, out var g) && g.value == 98 && g.msg.Split(':')[0] is { Length: > 35 } s1 && s1[35] == '2';
        w.Road.Until(() => w.Road.Arrived("info_guide").Any(r => Step(r.send)), "the guide step sent");
        // Done once: the next opening leaves the guide as it is.
        var guide = p.guideDate;
        w.Click("Panel/Back");
        w.Host.StepSeconds(1);
        w.Open();
        Assert.Equal((guide, "000200"), (p.guideDate, p.newGuide));
    }

    [Fact]
    public void The_help_button_opens_the_faq_at_its_entry()
    {
        using var w = new SettingsWorld(server);
        w.Open();
        var faq = MainUI.Instance!.faqPanel!;
        Assert.False(faq.activeSelf);
        w.Click("Panel/Right/Help");
        w.Host.Step(2);
        // activeInHierarchy also needs every parent to be active, so this shows the page is really
        // open and not merely switched on inside a hidden one.
        Assert.True(faq.activeInHierarchy);
    }

    [Fact]
    public void Clearing_deletes_the_cache_folders_whole_and_nothing_beside_them()
    {
        using var w = new SettingsWorld(server);
        var data = w.Host.DataPath;
        void Write(string path, int bytes)
        {
            var full = Path.Combine(data, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // The content is of no interest, only the length, which feeds the size the panel
            // shows.
            File.WriteAllBytes(full, new byte[bytes]);
        }
        var u = ResourceURL.Instance;
        // The home may have cached pictures of its own by now.
        long before = SettingMgr.CacheBytes(data, SettingMgr.CacheFolders(u));
        Write(u.WorksPictureCache + "a.jpg", 1024 * 1024);
        Write(u.SubmitCache + "deep/er/b.jpg", 512 * 1024);
        // The three writes so far come to 1 MB + 512 KB + 512 KB = 2 MB, the amount checked below.
        // The next two lie outside the folders that are cleared.
        Write("ModelCache/m.glb", 512 * 1024);
        Write("Keep/outside.jpg", 4 * 1024 * 1024);
        Write(u.PassPicCache + "pass.png", 1000);
        // A cache folder that is a link to a folder outside the data folder: neither counted nor followed.
        var elsewhere = Path.Combine(Path.GetTempPath(), "zorb-elsewhere-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(elsewhere);
        File.WriteAllBytes(Path.Combine(elsewhere, "precious.txt"), new byte[2048]);
        // The slash is cut off because the path must name the link itself.
        Directory.CreateSymbolicLink(Path.Combine(data, u.HousePicCache.TrimEnd('/')), elsewhere);
        try
        {
            // The home's pictures keep arriving while the panel opens: the size shown is the one
            // on disk just before or just after, and holds at least what was written above.
            long opening = SettingMgr.CacheBytes(data, SettingMgr.CacheFolders(u));
            var panel = w.Open();
            long opened = SettingMgr.CacheBytes(data, SettingMgr.CacheFolders(u));
            Assert.True(opening >= before + 2 * 1024 * 1024, $"{opening} counted, {before} before");
            // Either size is accepted, because pictures may be saved between the two measurements.
            Assert.Contains(w.Text("Panel/Left/Cache/Size"), new[] { SettingMgr.FormatSize(opening), SettingMgr.FormatSize(opened) });
            w.Click("Panel/Left/Cache/Clear");
            Assert.Equal((T(13040), T(13041)), w.Shown);
            w.Confirm();
            Assert.Equal("0MB", w.Text("Panel/Left/Cache/Size"));
            Assert.False(Directory.Exists(Path.Combine(data, u.WorksPictureCache)));
            Assert.False(Directory.Exists(Path.Combine(data, u.SubmitCache)));
            Assert.False(Directory.Exists(Path.Combine(data, "ModelCache")));
            Assert.True(File.Exists(Path.Combine(data, "Keep/outside.jpg")));
            // PassPicCache is a cache by name but not among the folders cleared, so its pictures
            // survive.
            Assert.True(File.Exists(Path.Combine(data, u.PassPicCache + "pass.png")));
            // Clearing may remove the link but must not reach through it to the files behind.
            Assert.True(File.Exists(Path.Combine(elsewhere, "precious.txt")));
            // The server clock moves on with real time, and a reply between the clearing and this
            // check may set it a little back: the stamp only has to be of about now.
            long cleaned = long.Parse(PlayerPrefs.GetString(SettingMgr.CleanTimeKey, "0"));
            Assert.InRange(NetWork.Timestamp - cleaned, -10_000, 10_000);
        }
        finally
        {
            Directory.Delete(elsewhere, true);
        }
    }
}
