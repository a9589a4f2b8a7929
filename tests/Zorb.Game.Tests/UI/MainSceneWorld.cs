using System.Numerics;
using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;

namespace Zorb.Game.Tests.UI;

/// <summary>The main scene on a headless host, with helpers to place screens under its roots.</summary>
public sealed class MainSceneWorld : IDisposable
{
    public readonly HeadlessHost Host;
    readonly bool ownsHost;

    public MainSceneWorld(HeadlessHost? host = null, int width = 1920, int height = 1080, bool keepPopup = false)
    {
        ownsHost = host is null;
        Host = host ?? new HeadlessHost(screenWidth: width, screenHeight: height);
        PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
        // Unless a test set its own, a player past the tutorial, so no guide step covers the screens under test.
        if (PlayerData.Instance.guideDate1.Length == 0) PlayerData.Instance.ConnetGuideData(new string('2', 43), 1);
        Host.LoadScene("MainScene");
        Host.Step();
        // Without a server the home's first vote fails at once; the screens under test start uncovered.
        if (!keepPopup) CommonPopupMgr.Instance?.Hide();
        Host.Step();
    }

    public MainUI UI => MainUI.Instance ?? throw new InvalidOperationException("no screen manager");

    public const string Panel = "MainCanvas/MainPanel";

    /// <summary>The home screen's stars, a button that is always there and opens the common popup.</summary>
    public const string Stars = Panel + "/FirstUI/TopBar/Star";

    public bool ShadeOn => UI.shadeGo!.activeSelf;

    /// <summary>A full-screen screen of class T, inactive, under a root: as a template would build it, with a close button.</summary>
    public T Place<T>(Transform root, string name, Action<T>? onClose = null) where T : Component, new()
    {
        var go = GameObject.CreateChild(name, root);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        go.AddComponent<Image>().color = Color.white;
        go.AddComponent<CanvasGroup>();
        var screen = go.AddComponent<T>();
        var close = GameObject.CreateChild("Close", go.transform);
        ((RectTransform)close.transform).sizeDelta = new Vector2(120, 120);
        close.AddComponent<Image>();
        var button = close.AddComponent<Button>();
        if (onClose != null) button.onClick.AddListener(() => onClose(screen));
        go.SetActive(false);
        return screen;
    }

    /// <summary>A screen's horizontal place on its root.</summary>
    public static float X(Component screen) => ((RectTransform)screen.transform).anchoredPosition.X;

    public void Seconds(double s) => Host.StepSeconds(s);

    public void Dispose()
    {
        if (ownsHost) Host.Dispose();
    }
}

/// <summary>A stacked panel that writes down what the stack tells it.</summary>
public class LoggingPanel : MonoBehaviour, IPanelUIBase
{
    public readonly List<string> log = new();
    public void SkipShow(bool isBack) => log.Add($"SkipShow({isBack})");
    public void SkipHide() => log.Add("SkipHide");
    public void BackShow(bool isBack) => log.Add($"BackShow({isBack})");
    public void BackHide() => log.Add("BackHide");
}

public sealed class PanelA : LoggingPanel { }

public sealed class PanelB : LoggingPanel { }

public sealed class FullA : MonoBehaviour { }

public sealed class FullB : MonoBehaviour { }

public sealed class PopupA : MonoBehaviour { }
