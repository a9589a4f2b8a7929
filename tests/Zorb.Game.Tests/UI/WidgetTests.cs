/*
 * Drives UI widgets on a headless host and checks the text, pictures, positions and events they
 * produce. A test makes its host or MainSceneWorld before any game object, and disposes it at the
 * end. Some tests build a small object tree by hand; others load the whole main scene and go
 * through GuideMgr or a click. Time moves only when the test steps frames, so queued input,
 * deferred destruction and component start-up show their effect after a Step.
 */
using System.Numerics;
using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;

namespace Zorb.Game.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// Builds a canvas with one 300 by 120 button and records its events in the order they arrive.
    /// The host is handed over running, so the caller has to dispose it.
    /// </summary>
    static (HeadlessHost host, LongPressOrClickEventTrigger trigger, List<string> events) LongPressButton()
    {
        var host = new HeadlessHost();
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var go = GameObject.CreateChild("Hold", canvas.transform);
        ((RectTransform)go.transform).sizeDelta = new Vector2(300, 120);
        go.AddComponent<Image>();
        var trigger = go.AddComponent<LongPressOrClickEventTrigger>();
        var events = new List<string>();
        // The time is there to make a failed assertion readable; the tests match only the "long"
        // prefix.
        trigger.onLongPress.AddListener(() => events.Add($"long@{Time.time:0.00}"));
        trigger.onClick.AddListener(() => events.Add("click"));
        // One frame runs here so that the new components have had their first update before any
        // input is queued.
        host.Step();
        return (host, trigger, events);
    }

    // Hold time, then whether long presses and a click arrive.
    [Theory]
    [InlineData(0.5, false, true)]
    [InlineData(0.95, false, true)]
    [InlineData(1.5, true, false)]
    public void A_press_is_a_click_or_a_train_of_long_presses(double seconds, bool longPress, bool click)
    {
        var (host, _, events) = LongPressButton();
        // A deconstructed tuple cannot be declared with using, so this second variable takes over
        // the disposal.
        using var _h = host;
        host.PressAndHold("Canvas/Hold", seconds);
        // 0.95 s stays just under the one-second threshold and counts as a click, while 1.5 s
        // passes it and must not click on release. The exact count of 1 also catches a click
        // raised twice.
        Assert.Equal(longPress, events.Any(e => e.StartsWith("long", StringComparison.Ordinal)));
        Assert.Equal(click ? 1 : 0, events.Count(e => e == "click"));
    }

    [Fact]
    public void Long_presses_come_after_the_threshold_and_then_at_every_interval()
    {
        var (host, trigger, events) = LongPressButton();
        using var _h = host;
        var times = new List<float>();
        // The listener captures the variable, not its value, so it can be added before the press
        // and still subtract the moment set after it.
        float pressed = 0;
        trigger.onLongPress.AddListener(() => times.Add(Time.time - pressed));
        var p = host.ScreenPointOf(host.Node("Canvas/Hold")!);
        Input.QueuePointerMove(p);
        Input.QueuePointerDown(p);
        host.Step();
        // Read after the frame that delivers the press, so the hold is measured from that frame
        // and not from the queueing.
        pressed = Time.time;
        host.StepSeconds(1.35);
        Input.QueuePointerUp(p);
        host.Step();

        // Frames come every 1/30 s, so each moment is the first frame strictly past it (1.0, 1.1, 1.2, 1.3 at most).
        const float frame = 1 / 30f + 1e-3f;
        // Both counts are valid. Firings at 1.033, 1.133, 1.233 and 1.333 s make four within 1.35
        // s; if the wait restarts at each firing, and 0.1 s must be strictly passed, they fall at
        // 1.033, 1.167 and 1.3 s and make three.
        Assert.InRange(times.Count, 3, 4);
        Assert.InRange(times[0], 1.0f, 1.0f + frame);
        // A gap may be up to one frame long of the interval, but short of it only by the 1e-3
        // allowed for float rounding.
        for (int i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], 0.1f - 1e-3f, 0.1f + frame);
        Assert.DoesNotContain("click", events);
    }

    [Fact]
    public void A_press_that_leaves_the_control_raises_nothing()
    {
        var (host, _, events) = LongPressButton();
        using var _h = host;
        var p = host.ScreenPointOf(host.Node("Canvas/Hold")!);
        Input.QueuePointerMove(p);
        Input.QueuePointerDown(p);
        host.Step();
        // The button is 300 wide, so a shift of 600 puts the pointer well outside it. The frame
        // after this move lets the exit be noticed before the hold time runs, and the later
        // release also happens outside.
        Input.QueuePointerMove(p + new Vector2(600, 0));
        host.Step();
        host.StepSeconds(1.5);
        Input.QueuePointerUp(p + new Vector2(600, 0));
        host.Step();
        Assert.Empty(events);
    }

    // Text ids: 1 has a text, 2 says "None", 3 has an empty text, 4 has no row.
    [Theory]
    [InlineData(1, "Sofa")]
    [InlineData(2, "")]
    [InlineData(3, "3")]
    [InlineData(4, "4")]
    public void SetText_shows_the_text_the_id_or_nothing(int id, string shown)
    {
        using var host = new HeadlessHost();
        // A table in the update folder is read before the packaged one, so the test controls the
        // rows. It has to be written before Init loads the tables.
        var file = Path.Combine(host.DataPath, "UpdateAssets", "Meta", "TextContent.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "t\t1\tSofa\nt\t2\tNone\nt\t3\t\n");
        PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
        MetaManager.Instance.Init(false);
        var go = new GameObject("Label", typeof(RectTransform));
        var text = go.AddComponent<Text>();
        // The starting text makes the "None" case meaningful: an empty label then proves that
        // SetText cleared it, where an untouched label would still say "before".
        text.text = "before";
        go.AddComponent<SetText>().TextNumber = id;
        host.Step();
        Assert.Equal(shown, text.text);
    }

    [Theory]
    [InlineData(300f)]
    [InlineData(5000f)]
    [InlineData(20000f)]
    public void AnimationMove_arrives_at_its_first_peak_whatever_the_distance(float distance)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Mover", typeof(RectTransform));
        var move = new AnimationMove();
        int finished = 0;
        move.start(go.transform, true, Vector2.Zero, new Vector2(distance, 0), () => finished++, 4);
        int steps = 0;
        // The cap of 100 keeps a move that never ends from hanging the test; the assertions after
        // the loop then fail instead.
        while (move.isRunning && steps < 100)
        {
            move.Step();
            steps++;
            Assert.True(go.transform.localPosition.X <= distance, "never passes the end");
        }
        Assert.Equal(1, finished);
        // The same limit of 24 steps holds for 300 and for 20000, so the duration may not grow in
        // proportion to the distance.
        Assert.InRange(steps, 1, 24);
        Assert.Equal(distance, go.transform.localPosition.X);
        // A step after the end must be harmless: the callback count has to stay at 1.
        move.Step();
        Assert.Equal(1, finished);
    }

    [Fact]
    public void AnimationMove_pauses_and_resumes()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Mover", typeof(RectTransform));
        var move = new AnimationMove();
        move.start(go.transform, true, Vector2.Zero, new Vector2(1000, 0), null, 4);
        move.Step();
        var x = go.transform.localPosition.X;
        move.pause();
        // Step is still called during the pause, so the move itself has to ignore it; callers need
        // not stop stepping.
        move.Step();
        Assert.Equal(x, go.transform.localPosition.X);
        move.resume();
        move.Step();
        Assert.True(go.transform.localPosition.X > x);
    }

    [Fact]
    public void Underline_draws_a_line_under_each_visual_line_as_wide_as_its_characters()
    {
        using var host = new HeadlessHost(screenWidth: 1280, screenHeight: 720);
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var label = GameObject.CreateChild("Label", canvas.transform);
        ((RectTransform)label.transform).sizeDelta = new Vector2(400, 200);
        var text = label.AddComponent<Text>();
        text.fontSize = 30;
        // At font size 30 this sentence does not fit the 400 wide box, so it wraps. The test needs
        // at least two lines to exercise both ways of finding a line's end.
        text.text = "A sofa for the living room by the window";
        var line = GameObject.CreateChild("Line", canvas.transform);
        ((RectTransform)line.transform).sizeDelta = new Vector2(10, 3);
        line.AddComponent<Image>();
        // The template is hidden, yet the lines made from it have to be active, which the loop
        // checks for each of them.
        line.SetActive(false);
        var underline = canvas.AddComponent<Underline>();
        underline.way = text;
        underline.lineObj = (RectTransform)line.transform;
        host.Step();

        var layout = text.cachedTextGenerator;
        Assert.True(layout.lineCount >= 2);
        Assert.Equal(layout.lineCount, underline.lines.Count);
        for (int i = 0; i < layout.lineCount; i++)
        {
            int first = layout.lines[i].startCharIdx;
            // A line ends where the next one starts; the last has no successor and ends at the
            // total character count.
            int end = i + 1 < layout.lineCount ? layout.lines[i + 1].startCharIdx : layout.characterCount;
            float width = 0;
            for (int c = first; c < end; c++) width += layout.characters[c].advance;
            var l = underline.lines[i];
            // The last argument is a precision of three decimal places, not a tolerance of 3.
            Assert.Equal(width, l.sizeDelta.X, 3);
            // In canvas units at any window size: the line sits a font size below its characters' top.
            Assert.Equal(layout.characters[first].cursorPos.Y - 30, l.localPosition.Y, 3);
            Assert.True(l.gameObject.activeSelf);
        }

        // Changing the text is followed by an explicit SetLine, which has to drop the old lines;
        // the extra frame shows that none come back.
        text.text = "";
        underline.SetLine();
        host.Step();
        Assert.Empty(underline.lines);
    }

    [Fact]
    public void The_toast_shows_only_the_latest_message_for_the_clips_whole_length()
    {
        using var w = new MainSceneWorld();
        var hint = GuideMgr.Instance!.hint!;
        GuideMgr.Instance.LightHint(11953);
        Assert.True(hint.gameObject.activeSelf);
        Assert.Equal(TextContentMeta.GetText(11953), hint.text!.text);
        w.Seconds(1.5);
        // The second message restarts the clip. At 3.0 s after the first message the toast is
        // still up, only 1.5 s into the second; one second later, at 2.5 s, it is gone. The clip's
        // length therefore lies between 1.5 and 2.5 s.
        GuideMgr.Instance.LightHint("Saved twice");
        w.Seconds(1.5);
        Assert.True(w.Host.IsVisible(hint.gameObject));
        Assert.Equal("Saved twice", hint.text.text);
        w.Seconds(1);
        Assert.False(hint.gameObject.activeSelf);
        Assert.False(hint.isPlaying);

        // An id without a text shows an empty toast, but the clip still plays.
        GuideMgr.Instance.LightHint(999_999);
        Assert.Equal("", hint.text.text);
        Assert.True(hint.isPlaying);
    }

    [Theory]
    [InlineData("Thai", "thai")]
    [InlineData("Japanese", "japanese")]
    [InlineData("Chinese", "english")]
    [InlineData("", "english")]
    public void The_picture_of_the_stored_language_shows_and_english_stands_in_for_the_rest(string language, string picture)
    {
        using var host = new HeadlessHost();
        // The empty case leaves the key unset, which tests the default as opposed to a stored
        // language without a picture.
        if (language.Length > 0) PlayerPrefs.SetString(GameGlobal.LanguageKey, language);
        var tex = new Texture2D(4, 4);
        Sprite Named(string name)
        {
            var s = Sprite.Create(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 100, Vector4.Zero);
            s.name = name;
            return s;
        }
        var go = new GameObject("Banner", typeof(RectTransform));
        // Kept inactive until the image and sprites are assigned, so that MultiLanguageImage does
        // not wake with empty fields.
        go.SetActive(false);
        var img = go.AddComponent<Image>();
        var multi = go.AddComponent<MultiLanguageImage>();
        (multi.img, multi.sprEnglish, multi.sprThai, multi.sprJapanese) = (img, Named("english"), Named("thai"), Named("japanese"));
        go.SetActive(true);
        host.Step();
        Assert.Equal(picture, img.sprite!.name);
    }

    [Fact]
    public void IsNull_sees_absent_and_destroyed_engine_objects()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Gone");
        var text = new GameObject("Text", typeof(RectTransform)).AddComponent<Text>();
        GameObject? none = null;
        // The call on a null variable works because IsNull is an extension method, which receives
        // the null as its argument.
        Assert.Equal((false, false, true), (go.IsNull(), text.IsNull(), none.IsNull()));
        EngineObject.Destroy(go);
        // Destruction takes effect with the frame, so the check comes after a Step. The variable
        // still holds a C# reference then, and IsNull has to see past it.
        host.Step();
        Assert.True(go.IsNull());
        Assert.False("plain".IsNull());
    }

    [Fact]
    public void The_home_stars_open_the_common_popup_in_front()
    {
        using var w = new MainSceneWorld();
        w.Host.Click(MainSceneWorld.Stars);
        // The "(Clone)" in the path means the popup is an instance created under CommonPopup by
        // the click, not an object placed in the scene.
        Assert.True(w.Host.IsVisible("MainCanvas/CommonPopup/PublicPopup(Clone)/Card"));
        Assert.Equal(TextContentMeta.GetText(13098), w.Host.TextOf("MainCanvas/CommonPopup/PublicPopup(Clone)/Card/Title"));
    }
}
