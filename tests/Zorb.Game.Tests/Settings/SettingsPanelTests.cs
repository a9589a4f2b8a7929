using Zorb.Game.Tests.Support;
using Zorb.Platform;
using Zorb.Platform.Services;
using Zorb.Platform.UI;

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
        w.Click("Panel/Right/LanguageRow");
        w.Host.Step();
        Assert.True(w.Host.Node(SettingsWorld.Panel + "/Language/Card/Grid/English")!.GetComponent<Toggle>()!.isOn);
        w.Click("Language/Card/Grid/Japanese");
        w.Click("Language/Card/Confirm");
        w.Host.Step(2);
        Assert.Equal((T(13085), T(13039)), w.Shown);
        w.Confirm();
        Assert.Equal(("Japanese", 108), (PlayerPrefs.GetString(GameGlobal.LanguageKey, ""), NetWork.Instance!.startErrorId));
        w.Road.Until(() => SceneManager.activeSceneName == "Login", "the login scene");
        w.Road.Until(() => SceneManager.activeSceneName == "MainScene", "the home again");
        w.Host.StepSeconds(1);
        w.Open();
        Assert.Equal(("設定", "言語"), (w.Text("Panel/Title"), w.Text("Panel/Right/LanguageRow/Label")));
        Assert.Equal("日本語", w.Text("Panel/Right/LanguageRow/Current"));
    }
}
