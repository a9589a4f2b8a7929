/*
 * Lays out the shared popup once for each language and button count, then measures the active
 * buttons in world coordinates. The theory data pairs the game's languages with three popup forms.
 * For each pair a Stage starts a headless host, loads the metadata in that language and puts the
 * popup manager on a canvas. The test shows the popup, steps the host and compares each button
 * with the card, the button to its left and its own caption.
 */
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;

namespace Zorb.Game.Tests.Content;

/// <summary>The shared popup's template laid out headlessly, on the 1920x1080 reference canvas.</summary>
public class CommonPopupLayoutTests
{
    sealed class Stage : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly CommonPopupMgr Popups;

        public Stage(string language)
        {
            // Set before the metadata is initialised, so that the captions are loaded with this
            // language already chosen.
            PlayerPrefs.SetString(GameGlobal.LanguageKey, language);
            MetaManager.Instance.Init(true);
            var canvas = new GameObject("Canvas", typeof(RectTransform));
            canvas.AddComponent<Canvas>();
            Popups = canvas.AddComponent<CommonPopupMgr>();
            Host.Step();
        }

        public void Dispose()
        {
            Host.Dispose();
            // The preference is static state, so it goes back to English or the next test to read
            // it would get this case's language.
            PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
        }
    }

    public static TheoryData<string, string> Forms
    {
        get
        {
            var data = new TheoryData<string, string>();
            foreach (var language in GameGlobal.Languages)
                foreach (var form in new[] { "one", "two", "three" }) data.Add(language, form);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Forms))]
    public void Every_button_row_fits_inside_the_popup_and_every_caption_inside_its_button(string language, string form)
    {
        using var s = new Stage(language);
        switch (form)
        {
            case "one": s.Popups.ShowPopup(13126, 13127, 12011); break;
            case "two": s.Popups.ShowPopup(13085, 13106, 12011, 12002, null, null); break;
            // The submission's second failure: help, retry and cancel.
            default: s.Popups.ShowErrorPopup(13134, 13135, 12011, 12002, 12106, null, null, null); break;
        }
        s.Host.Step(2);
        var ui = s.Popups.popupUI!;
        var card = ((RectTransform)ui.transform.Find("Card")!).WorldRect();
        var shown = new[] { ui.btnEnter, ui.btnConfirm, ui.btnCancel }.Where(b => b != null && b.gameObject.activeInHierarchy).ToList();
        // Checked first, because a button that failed to appear would otherwise just shorten the
        // loop below and pass.
        Assert.Equal(form switch { "one" => 1, "two" => 2, _ => 3 }, shown.Count);
        float lastRight = float.MinValue;
        // Going from left to right, each button need only clear the right edge of the one before;
        // touching edges pass, and float.MinValue lets the first one through.
        foreach (var button in shown.OrderBy(b => ((RectTransform)b!.transform).WorldRect().xMin))
        {
            var r = ((RectTransform)button!.transform).WorldRect();
            Assert.True(r.xMin >= card.xMin && r.xMax <= card.xMax && r.yMin >= card.yMin && r.yMax <= card.yMax,
                $"{button.name} at {r} leaves the popup {card}");
            Assert.True(r.xMin >= lastRight, $"{button.name} overlaps the button before it");
            lastRight = r.xMax;
            var label = button.GetComponentInChildren<Text>()!;
            Assert.True(label.text.Length > 0);
            // A caption too long for one line wraps and asks for more height, so this catches
            // translations that overflow.
            Assert.True(label.preferredHeight <= r.height, $"\"{label.text}\" needs {label.preferredHeight} of {r.height}");
        }
    }
}
