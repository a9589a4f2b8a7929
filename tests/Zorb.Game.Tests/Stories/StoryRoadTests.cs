/*
 * Plays the story screens in a headless main scene against the loopback server and checks what a
 * start reply, Skip, the replay screen and the music do. Tests build their own StoryWorld with a
 * medal count and a stored progress, open the chapter screen, then press its buttons or call a
 * screen's methods directly. Results are read from three sides: the screens, the client's
 * PlayerData and the requests the server's store recorded. That store belongs to the shared
 * fixture, so request counts are compared before and after, or looked up by user and task.
 */
using Zorb.Protocol;
using Zorb.Game.Tests.Support;
using Zorb.LocalServer.Faces;
using Zorb.Platform;
using Zorb.Platform.Services;

namespace Zorb.Game.Tests.Stories;

/// <summary>The card's replies, Skip's report, the replay screen and the music, against the loopback server.</summary>
[Collection("Loopback")]
public class StoryRoadTests(LoopbackServerFixture server)
{
    /// <summary>
    /// The state travels as JSON text inside the back field, not in the BackBean's own state, so
    /// the card has to unpack the inner object to find it.
    /// </summary>
    static BackBean Reply(long state) => new() { back = WireJson.Serialize(new NormalInfoBack { state = state }) };

    [Theory]
    [InlineData(3, true, 2, 2)]     // the medal-spend picture 3, three medals taken, the dialogue
    [InlineData(0, true, 5, -1)]    // no animation, no medals, the dialogue all the same
    [InlineData(-1, false, 5, -1)]  // refused: a popup, nothing else, Go again
    public void The_start_reply_decides_the_medals_and_the_dialogue(long state, bool plays, int medals, int picture)
    {
        using var w = new StoryWorld(server, medals: 5);
        w.Open();
        var card = w.Shown()[0];
        // No Go is pressed here, so the sent task is set by hand as if a start were waiting for
        // its reply. The last assert expects it kept when the dialogue plays and put back to -1
        // when the start is refused.
        card.senIndex = card.rectMeta!.TaskID;
        bool spent = false;
        // Switched off first, so that finding it active after the step shows that this reply
        // turned it on.
        w.Select.aniGroup!.SetActive(false);
        card.RequestCallBack(Reply(state));
        w.Host.Step();
        // The animation is read one step after the reply, before the longer wait below. The rows
        // with picture -1 skip this block, so -1 never becomes an index.
        if (state > 0)
        {
            spent = w.Select.aniGroup.activeSelf;
            Assert.Same(w.Select.imglistForGroup[picture], w.Select.groupImg!.sprite);
        }
        Assert.Equal(state > 0, spent);
        w.Buy.Seconds(2);
        Assert.Equal(plays, w.Main.Running);
        Assert.Equal(medals, PlayerData.Instance.Medal);
        Assert.Equal(plays ? card.rectMeta.TaskID : -1, card.senIndex);
    }

    [Fact]
    public void Go_pressed_twice_sends_one_start()
    {
        using var w = new StoryWorld(server, medals: 1);
        w.Open();
        // Counted after the screen has opened, so only requests sent by the two presses make the
        // difference.
        int before = server.Store.Requests("other_reward").Count;
        var go = w.Shown()[0].button!.gameObject;
        w.Host.Click(go);
        w.Host.Click(go);
        w.Buy.Idle();
        Assert.Equal(before + 1, server.Store.Requests("other_reward").Count);
        // The expression gives null both when no popup exists and when one exists but is inactive,
        // so only a visible popup fails.
        Assert.Null(CommonPopupMgr.Instance!.popupUI is { } ui && ui.gameObject.activeInHierarchy ? ui : null);
    }

    [Fact]
    public void Skip_reports_the_task_once_when_played_and_never_when_replayed()
    {
        using var w = new StoryWorld(server, medals: 5);
        w.Open();
        w.Go(0);
        // Waits until the group takes clicks and Skip's text is fully opaque; both clicks below
        // then land on a live button, which makes the single report meaningful.
        w.Until(() => w.Main.objGR!.blocksRaycasts && w.Main.skipText!.color.a >= 1, "Skip came in");
        w.Host.Click(w.Main.skipButton!.gameObject);
        w.Host.Click(w.Main.skipButton.gameObject);
        w.Buy.Idle();
        Assert.Equal(1, InfoGuideFace.Skips(server.Store, w.Buy.UserId, 10011));
        // Skipping counts as having played 10011, so the chapter screen moves on to the next
        // group, 10013 and 10012.
        w.Settled();
        Assert.Equal([10013, 10012], w.ShownIds());

        // The replay of the same task: Skip sends nothing, the progress stays.
        w.Host.Click(w.Select.btnReplay!.gameObject);
        w.Until(() => StoryReplayMgr.Instance is { isActiveAndEnabled: true } r && r.Cards.Count == 1, "the replay opened");
        w.Buy.Seconds(0.7);
        w.Host.Click(StoryReplayMgr.Instance!.Cards[0].replayObj!.gameObject);
        w.Until(() => w.Main.Running && w.Main.objGR!.blocksRaycasts, "the replay plays");
        w.Host.Click(w.Main.skipButton.gameObject);
        w.Until(() => !w.Main.Running, "the replay closed");
        w.Buy.Idle();
        // Still 1 is the total for this user and task over both runs: one from the played story,
        // none from the replay.
        Assert.Equal(1, InfoGuideFace.Skips(server.Store, w.Buy.UserId, 10011));
        Assert.Equal("10011000100", PlayerData.Instance.storyPro);
    }

    [Fact]
    public void The_replay_walks_the_chapters_list_in_order_and_changes_nothing()
    {
        // With progress 10013000700 the open task is 10014, so the replay list holds the finished
        // tasks 10011, 10013 and 10012. That is the story's order, not the order of the ids.
        using var w = new StoryWorld(server, medals: 0, story: 10013000700L);
        w.Open();
        int starts = server.Store.Requests("other_reward").Count;
        w.Host.Click(w.Select.btnReplay!.gameObject);
        w.Until(() => StoryReplayMgr.Instance is { isActiveAndEnabled: true } r && r.Cards.Count == 1, "the replay opened");
        var replay = StoryReplayMgr.Instance!;
        (bool, bool, bool, bool) Arrows() => (replay.leftTaskObj!.activeSelf, replay.rightTaskObj!.activeSelf, replay.leftChapterObj!.activeSelf, replay.rightChapterObj!.activeSelf);
        Assert.Equal("Chapter 1", replay.chapterText!.text);
        // The four flags are left task, right task, left chapter, right chapter. At the first task
        // only the right task arrow shows; at 10012, the last finished one, only the left.
        Assert.Equal((10011, (false, true, false, false)), (replay.curTaskID, Arrows()));
        replay.OnClickRight(1);
        Assert.Equal((10013, (true, true, false, false)), (replay.curTaskID, Arrows()));
        replay.OnClickRight(1);
        Assert.Equal((10012, (true, false, false, false)), (replay.curTaskID, Arrows()));
        replay.OnClickLeft(1);
        Assert.Equal(10013, replay.curTaskID);
        // The last entry of Cards belongs to the current task, which is why the replay is started
        // from Cards[^1] below.
        Assert.Equal(10013, replay.Cards[^1].rectMeta!.TaskID);

        // Replayed to its end: the next task of the chapter slides in; the task rows stay as they were.
        var done = PlotTaskMeta.GetAll().Select(t => t.haveDone).ToList();
        w.Host.Click(replay.Cards[^1].replayObj!.gameObject);
        w.Until(() => w.Main.Running, "the replay plays");
        while (w.Main.Running)
        {
            // Advances only when the dialogue is ready for its next line, with one host step per
            // pass, until Running drops.
            if (w.Main.canDoNextStory) w.Main.ClickFunc();
            w.Host.Step();
        }
        w.Until(() => replay.curTaskID == 10012, "the next task came in");
        // The flags were copied into a list before the replay, so a row changed by it would show
        // up here.
        Assert.Equal(done, PlotTaskMeta.GetAll().Select(t => t.haveDone).ToList());
        Assert.Equal("10013000700", PlayerData.Instance.storyPro);
        w.Buy.Idle();
        Assert.Equal(starts, server.Store.Requests("other_reward").Count);
        // Opening the replay reports 0, a replay its chapter.
        w.Until(() => w.Buy.UsageEventsOf("story_replay").Order().SequenceEqual([0, 1]), "the replay's usage events");
    }

    [Fact]
    public void A_reached_id_the_table_does_not_know_replays_chapter_one_up_to_the_first_task()
    {
        // 99999 is not in the task table, so the reached task falls back to 10011. Current and
        // furthest task are then the same, and there is nothing to the right.
        using var w = new StoryWorld(server, medals: 0, story: 99999000000L);
        w.Open();
        var replay = w.Host.Node("MainCanvas/MainPanel/PanelRoot")!;
        MainUI.Instance!.ShowPanel<StoryReplayMgr>()!.Init();
        var r = StoryReplayMgr.Instance!;
        Assert.Equal((10011, 10011, 1), (r.maxTaskID, r.curTaskID, r.maxChapterID));
        Assert.False(r.rightTaskObj!.activeSelf);
        Assert.NotNull(replay);
    }

    /// <summary>The audio device with a count of the music it was asked to start.</summary>
    sealed class CountingAudio(IAudio inner) : IAudio
    {
        public readonly List<string> Started = [];
        /// <summary>
        /// The path is noted before the call is passed on, so the list keeps the order of the
        /// requests, repeats included.
        /// </summary>
        public void PlayMusic(string path, bool loop = true) { Started.Add(path); inner.PlayMusic(path, loop); }
        public void StopMusic() => inner.StopMusic();
        public void PlaySound(string path) => inner.PlaySound(path);
        public bool PlayVoice(string path) => inner.PlayVoice(path);
        public void StopVoice() => inner.StopVoice();
        public bool VoicePlaying => inner.VoicePlaying;
        public float MusicVolume { get => inner.MusicVolume; set => inner.MusicVolume = value; }
        public float SoundVolume { get => inner.SoundVolume; set => inner.SoundVolume = value; }
        public bool Mute { get => inner.Mute; set => inner.Mute = value; }
        public void Update() => inner.Update();
    }

    [Fact]
    public void A_story_plays_its_own_loop_and_the_main_loop_comes_back_once()
    {
        using var w = new StoryWorld(server, medals: 5);
        var tool = MusicTool.Instance ?? new GameObject("MusicTool").AddComponent<MusicTool>();
        tool.audioList.Clear();
        // The list is replaced so that index 0 is the menu loop that PlayBackMusic(0) starts.
        tool.audioList.AddRange(["Sound/menu.wav", "Sound/story1.wav", "Sound/story2.wav"]);
        var audio = new CountingAudio(EngineServices.Audio);
        // Has to be in place before PlayBackMusic(0), or the first menu entry would be missing
        // from Started.
        EngineServices.Audio = audio;
        tool.PlayBackMusic(0);
        w.Open();
        w.Go(0);
        Assert.Equal("Sound/story1.wav", audio.Started[^1]);
        w.PlayThrough();
        w.Settled();
        // Comparing the whole list also catches a loop started twice: a second return to the menu
        // would add a fourth entry.
        Assert.Equal(["Sound/menu.wav", "Sound/story1.wav", "Sound/menu.wav"], audio.Started);
    }
}
