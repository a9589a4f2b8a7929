/*
 * Runs StoryMainMgr on short scripts built in the tests and checks what it shows, when it reacts
 * to taps and how it ends. The constructor replaces the text and speaker tables, loads the player
 * template and keeps its StoryMainMgr. Play then starts a script, UntilReady steps the host until
 * input is expected, and ClickFunc, ButtonFunc or SkipButtonFunc stand for the player's input. The
 * player reports its ending to calls as true and then false.
 */
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;

namespace Zorb.Game.Tests.Stories;

/// <summary>The dialogue player on small scripts of its own, one fixed step a frame, its lines driven as taps would.</summary>
public sealed class DialogueTests : IDisposable
{
    readonly HeadlessHost host = new(screenWidth: 1920, screenHeight: 1080);
    readonly StoryMainMgr main;
    /// <summary>
    /// Receives true when the ending begins and false when the dialogue has closed, so its count
    /// also shows how far an ending has got.
    /// </summary>
    readonly List<bool> calls = [];

    public DialogueTests()
    {
        PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
        MetaManager.Instance.Init(false);
        // Thirty fixed steps a second, so the step counts in the tests can be compared with one
        // frame per host.Step.
        Time.fixedDeltaTime = 1f / 30f;
        // The angle brackets test both uses of the name: spoken text shows plain Ada, while the
        // name label shows the whole name escaped.
        PlayerData.Instance.UserName = "<Ada>";
        // Text 14 and 18 hold a backslash and an n as two characters, which the player must turn
        // into line breaks. Text 21 is 81 characters long, to leave time for a tap during typing.
        Texts((1, "Mia"), (10, "Hello {0}, welcome."), (11, "I am {0}."), (12, "A key."), (13, "Which way?"), (14, "Left\\nside"), (15, "Right"),
            (16, "Left it is."), (17, "Right it is."), (18, "Later...\\n\\nThe end."), (19, "Again a key."), (20, "A photo."),
            (21, new string('w', 40) + " " + new string('v', 40)));
        PlotCharacter.s_dict = new OrderedDictionary<int, PlotCharacter> { [1] = new PlotCharacter { CharacterID = 1, NameIndex = 1 } };
        EngineObject.Instantiate(Resources.Load<GameObject>(StorySelectMgr.PlayerTemplate)!);
        host.Step();
        // Read after a step, so the instantiated template has had a frame to come up.
        main = StoryMainMgr.Instance!;
    }

    public void Dispose() => host.Dispose();

    static void Texts(params (int id, string text)[] rows)
    {
        var dict = new OrderedDictionary<int, TextPlot>();
        foreach (var (id, text) in rows) dict[id] = new TextPlot { TextID = id, TextContent = text };
        TextPlot.s_dict = dict;
    }

    /// <summary>
    /// The first id is the line's own text; for a choice, the others are its options. pre names the
    /// lines or options that lead here, and 0 marks the first line. Speakers 300 to 399 are
    /// choices, 400 and up the black screen.
    /// </summary>
    static PlotDialogMeta Line(int[] ids, int[] pre, int speaker, string bg = "loft") =>
        new() { DialogIndex = ids, PreDialogIndex = pre, SpeakerIndex = speaker, Team = 1, BackGround = bg };

    void Play(List<PlotDialogMeta> lines, int type = 0) => main.Init(lines, calls.Add, 10011, type);

    /// <summary>Steps until the line is whole (or a choice waits), then returns how many steps that took.</summary>
    int UntilReady()
    {
        // The limit turns a line that never settles into a failure instead of an endless loop.
        for (int n = 1; n < 2000; n++)
        {
            host.Step();
            // A choice never sets the wait for a tap, so it counts as ready once its buttons
            // accept input.
            if (main.canDoNextStory || (main.currentGroupIndex == StoryMainMgr.Choice && main.objGR!.blocksRaycasts)) return n;
            if (!main.Running) return n;
        }
        throw new Xunit.Sdk.XunitException("the line never came to rest");
    }

    [Fact]
    public void A_script_plays_its_kinds_follows_the_lower_choice_and_reports_twice()
    {
        var lines = new List<PlotDialogMeta>
        {
            Line([10], [0], 0), Line([11], [10], 101), Line([12], [11], 201), Line([13, 14, 15], [12], 300),
            Line([16], [14], 1), Line([17], [15], 1, "hall"), Line([18], [16, 17], 400),
        };
        Play(lines);
        var shown = new List<int>();
        while (main.Running)
        {
            UntilReady();
            // The dialogue may have closed during the steps, and then there is no current line to
            // read.
            if (!main.Running) break;
            shown.Add(main.currentMeta!.DialogIndex[0]);
            switch (main.currentGroupIndex)
            {
                case StoryMainMgr.Narration:
                    Assert.Equal("Hello Ada, welcome.", main.asideText!.text);
                    break;
                // The player's own line must be matched before the general speech case, which
                // expects Mia.
                case StoryMainMgr.Speech when main.currentMeta.SpeakerIndex == 101:
                    Assert.Equal(RichText.Escape("<Ada>"), main.dialogCharacterName!.text);
                    Assert.Equal("I am Ada.", main.dialogText!.text);
                    break;
                case StoryMainMgr.Choice:
                    Assert.Equal(("Which way?", "Left\nside", "Right"), (main.buttonMainText!.text, main.buttonTextUp!.text, main.buttonTextDown!.text));
                    main.ButtonFunc(2);
                    continue;
                case StoryMainMgr.Speech:
                    Assert.Equal("Mia", main.dialogCharacterName!.text);
                    Assert.Equal("hall", main.currentScenceImg);
                    break;
                case StoryMainMgr.Black:
                    Assert.Equal("Later...\n\nThe end.", RichText.Strip(main.blackText!.text));
                    break;
            }
            // Nothing may be reported while lines remain; the first report comes from the tap on
            // the last one.
            Assert.Empty(calls);
            main.ClickFunc();
        }
        Assert.Equal([10, 11, 12, 13, 17, 18], shown);
        Assert.Equal([true, false], calls);
        // Closed and clean, but for the item shown last and the speaker's first entrance.
        Assert.Equal((-1, -1, null, ""), (main.teamID, main.currentGroupIndex, main.currentMeta, main.currentScenceImg));
        // These two values outlast the dialogue on purpose of the next run: 201 lets the same item
        // skip its entrance, and false means the first speaker has already come in.
        Assert.Equal((201, false), (main.imageIndex, main.firstBool));
    }

    [Fact]
    public void A_tap_while_typing_shows_the_whole_line_at_the_next_tick_and_the_next_tap_moves_on()
    {
        Play([Line([21], [0], 0), Line([11], [21], 101)]);
        while (!main.canSkipCurrentDialog) host.Step();
        host.Step(2);
        // Fewer than 20 of 81 characters shows that typing is under way when the tap comes.
        Assert.True(main.asideText!.text.Length is > 0 and < 20);
        main.ClickFunc();
        // The first tap only finishes the line; it does not move on.
        Assert.Equal(21, main.currentMeta!.DialogIndex[0]);
        host.Step(2);
        // The stored text as it stands, without the computed break.
        Assert.Equal(TextPlot.Get(21)!.TextContent, main.asideText.text);
        Assert.True(main.canDoNextStory);
        main.ClickFunc();
        host.Step();
        Assert.Equal(11, main.currentMeta!.DialogIndex[0]);
        // A tap during the next line's entrance does nothing.
        main.ClickFunc();
        // The tap must not be remembered either, or it would cut the next line short once typing
        // starts.
        Assert.False(main.skipCurrentText);
        Assert.Equal(11, main.currentMeta.DialogIndex[0]);
    }

    [Fact]
    public void The_ending_after_a_speech_line_slides_25_steps_then_fades_50()
    {
        Play([Line([11], [0], 101)]);
        UntilReady();
        main.ClickFunc();
        Assert.Equal([true], calls);
        int steps = 0;
        while (calls.Count < 2) { host.Step(); steps++; }
        // The slide of 25 steps and the fade of 50 make 75; the range leaves two steps for the
        // changes between them.
        Assert.InRange(steps, 75, 77);
        Assert.False(main.Running);
    }

    [Fact]
    public void Skip_acts_once_and_an_ending_begun_by_a_tap_takes_no_skip()
    {
        Play([Line([10], [0], 0), Line([11], [10], 0)]);
        UntilReady();
        main.SkipButtonFunc();
        // The second skip falls within the ending already begun and must not report true again.
        main.SkipButtonFunc();
        Assert.Equal([true], calls);
        while (main.Running) host.Step();
        Assert.Equal([true, false], calls);

        calls.Clear();
        Play([Line([10], [0], 0)]);
        UntilReady();
        main.ClickFunc();
        // The tap on the last line has begun the ending, so this skip must add no report and the
        // result stays one true and one false.
        main.SkipButtonFunc();
        while (main.Running) host.Step();
        Assert.Equal([true, false], calls);
    }

    [Fact]
    public void An_item_shown_last_even_in_an_earlier_run_skips_its_entrance()
    {
        Play([Line([12], [0], 201)]);
        int first = UntilReady();
        main.ClickFunc();
        while (main.Running) host.Step();
        Assert.Equal(201, main.imageIndex);

        // Text 19 has 12 characters against 6 in text 12, so it would take longer if the item came
        // in anew. A shorter count therefore shows the skipped entrance.
        Play([Line([19], [0], 201)]);
        int again = UntilReady();
        main.ClickFunc();
        while (main.Running) host.Step();
        Play([Line([20], [0], 202)]);
        int other = UntilReady();
        // Twenty steps of margin keep small timing differences from deciding the result.
        Assert.True(again + 20 < first, $"the same item typed after {again} steps, the first after {first}");
        Assert.True(again + 20 < other, $"the same item typed after {again} steps, another after {other}");
    }

    [Fact]
    public void The_first_speaker_of_the_players_life_slides_in_from_100_to_the_left()
    {
        var rest = main.dialogCharacterImgPos;
        Play([Line([11], [0], 101), Line([11, 0], [11], 1)]);
        var xs = new List<float>();
        while (!main.canSkipCurrentDialog) { host.Step(); xs.Add(main.dialogCharacterImg!.rectTransform.anchoredPosition.X); }
        // The entrance starts 100 left of the resting place and moves 7 a step, so 93 to the left
        // must be among the recorded positions.
        Assert.Contains(rest.X - 100 + 7, xs);
        Assert.Equal(rest.X, xs[^1]);
        Assert.False(main.firstBool);
    }

    [Fact]
    public void A_task_without_a_first_line_or_a_branch_without_a_next_line_ends_the_dialogue()
    {
        // No line has 0 as its predecessor, so there is no first line and the dialogue must end by
        // itself.
        Play([Line([10], [5], 0)]);
        for (int i = 0; i < 200 && calls.Count < 2; i++) host.Step();
        Assert.Equal([true, false], calls);

        calls.Clear();
        Play([Line([13, 14, 15], [0], 300)]);
        UntilReady();
        // Option 1 is text 14, and no line names 14 as its predecessor. The choice leads nowhere
        // and must end the dialogue instead of hanging.
        main.ButtonFunc(1);
        for (int i = 0; i < 200 && calls.Count < 2; i++) host.Step();
        Assert.Equal([true, false], calls);
    }
}
