/*
 * Sets up the daily screens without a server. Field initialisers run before the constructor body,
 * so the headless host exists before any game object is created. The constructor then resets the
 * player, builds the canvas and rules, and steps the host once. Tests drive time through Host,
 * open a template under Canvas with Open, and read the shared popup through PopupTitle and
 * PopupInfo.
 */
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;
using Zorb.Game.Tests.UI;

namespace Zorb.Game.Tests.Daily;

/// <summary>The daily screens' headless stage: tables loaded, a 1920x1080 canvas with the common popup and the video rules.</summary>
sealed class DailyWorld : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly GameObject Canvas;
    public readonly AdVideoRule Rules;
    public readonly RecordingAwardsScreens Screens = new();

    /// <summary>
    /// PlayerData and AwardsPopupMgr.Screens are static and outlive Dispose, so each new world
    /// cleans the one and replaces the other.
    /// </summary>
    public DailyWorld()
    {
        PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
        MetaManager.Instance.Init(false);
        PlayerData.Instance.Clean();
        Canvas = new GameObject("Canvas", typeof(RectTransform));
        Canvas.AddComponent<Canvas>();
        Canvas.AddComponent<CommonPopupMgr>();
        Rules = new GameObject("AdVideoRule").AddComponent<AdVideoRule>();
        AwardsPopupMgr.Screens = Screens;
        Host.Step();
    }

    /// <summary>Milliseconds of a UTC time.</summary>
    public static long Ms(int y, int m, int d, int h = 12, int min = 0, int s = 0) =>
        new DateTimeOffset(y, m, d, h, min, s, TimeSpan.Zero).ToUnixTimeMilliseconds();

    public T Open<T>(string template) where T : Component =>
        EngineObject.Instantiate(Resources.Load<GameObject>(template)!, Canvas.transform).GetComponent<T>()!;

    /// <summary>
    /// Null means the popup is closed, even if its text field still holds an earlier title.
    /// </summary>
    public string? PopupTitle => CommonPopupMgr.Instance?.popupGo is { activeSelf: true } ? CommonPopupMgr.Instance.popupUI?.txtTitle?.text : null;
    public string? PopupInfo => CommonPopupMgr.Instance?.popupGo is { activeSelf: true } ? CommonPopupMgr.Instance.popupUI?.txtInfo?.text : null;

    public static string T(int id) => TextContentMeta.GetText(id);

    public void Dispose() => Host.Dispose();
}
