using Zorb.Game.Tests.Startup;
using Zorb.Game.Tests.Support;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.Services;

namespace Zorb.Game.Tests.Settings;

/// <summary>The game on the real road to the home screen (agreement accepted, guide skipped), with the settings opened from the home's photo.</summary>
sealed class SettingsWorld : IDisposable
{
    public const string Panel = "MainCanvas/MainPanel/PanelRoot/SettingPanel(Clone)";
    public const string Photo = "MainCanvas/MainPanel/FirstUI/TopBar/Photo";
    public const string Popup = "MainCanvas/CommonPopup/PublicPopup(Clone)/Card";

    public readonly LoginWorld Road;
    public HeadlessGalleryPicker Gallery { get; } = new();

    public SettingsWorld(LoopbackServerFixture server, bool isTest = false, Action? beforeStart = null)
    {
        LoginWorld.SetNotices(server, loginNotice: false);
        Road = new LoginWorld(server, isTest: isTest, beforeStart: () =>
        {
            PlayerPrefs.SetInt(UserAgreementMgr.AgreedKey, 1);
            PlayerPrefs.SetInt(PlayerData.SkipGuideKey, 0);
            beforeStart?.Invoke();
        });
        Platform.Services.Gallery.Current = Gallery;
        Road.Until(() => SceneManager.activeSceneName == "MainScene", "the main scene");
        Road.Host.StepSeconds(1);
    }

    public HeadlessHost Host => Road.Host;

    /// <summary>The settings button of the player's own page, where its profile card's will stand.</summary>
    public const string Setting = "MainCanvas/MainPanel/PanelRoot/UserCenter(Clone)/Panel/Panel/DesignBlog/Viewport/Content/InfoPanel/Setting";

    /// <summary>Clicks the home's photo (unless the own page is open), then the page's settings button, and waits for the panel to have slid in.</summary>
    public SettingMgr Open()
    {
        if (Host.Node(Setting) is not { activeInHierarchy: true })
        {
            Tap(Photo);
            Host.StepSeconds(0.8);
        }
        Tap(Setting);
        Host.StepSeconds(0.3);
        var panel = Host.Node(Panel)?.GetComponent<SettingMgr>();
        if (panel is null)
        {
            var hits = Host.RaycastAt(Host.ScreenPointOf(Host.Node(Photo)!)).Select(r => r.gameObject?.name);
            throw new InvalidOperationException("no settings panel; under the photo: " + string.Join(", ", hits) + "\n" + string.Join("\n", Host.Log.Lines.TakeLast(15).Select(l => l.message)));
        }
        return panel;
    }

    public string? Text(string path) => Host.TextOf(Panel + "/" + path);

    public void Click(string path) => Tap(Panel + "/" + path);

    /// <summary>
    /// A tap that a player repeats when it did not take: the home's shade can come up between the
    /// press and the release while one of its requests goes out.
    /// </summary>
    public void Tap(string fullPath)
    {
        for (int i = 0; i < 5; i++)
        {
            WaitForTouch();
            if (Host.Click(fullPath) is not null) return;
        }
        throw new InvalidOperationException($"'{fullPath}' never took a tap");
    }

    /// <summary>The screen manager's shade takes touches while a request of the home is out: a player waits for it too.</summary>
    public void WaitForTouch() => Road.Until(() => Host.Node(Shade) is { activeSelf: false }, "the shade lifting");

    public const string Shade = "MainCanvas/MainPanel/Shade";

    /// <summary>The common popup's title and message while it is shown, else null.</summary>
    public (string? title, string? info)? Shown =>
        Host.Node(Popup) is { activeInHierarchy: true } ? (Host.TextOf(Popup + "/Title"), Host.TextOf(Popup + "/Info/Text")) : null;

    public void Confirm()
    {
        Tap(Popup + "/Buttons/ConfirmHolder/Confirm");
        Host.Step(2);
    }

    public void Enter()
    {
        Tap(Popup + "/Buttons/EnterHolder/Enter");
        Host.Step(2);
    }

    public static string T(int id) => TextContentMeta.GetText(id);

    public void Dispose() => Road.Dispose();
}
