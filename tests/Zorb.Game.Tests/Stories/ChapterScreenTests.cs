/*
 * Plays the chapter screen through StoryWorld as a player would and checks that client and
 * loopback server stay in agreement. One test starts a task normally, one has the server refuse
 * it, and one lacks the medals to ask at all. The two failing paths both end in the shared
 * CommonPopupMgr popup, told apart by its title.
 */
using Zorb.Game.Tests.Support;
using Zorb.LocalServer.Faces;

namespace Zorb.Game.Tests.Stories;

/// <summary>The chapter screen played as a player does, against the loopback server.</summary>
[Collection("Loopback")]
public class ChapterScreenTests(LoopbackServerFixture server)
{
    [Fact]
    public void A_new_player_plays_the_first_task_and_the_next_group_slides_in_with_the_server_agreeing()
    {
        using var w = new StoryWorld(server, medals: 5);
        w.Open();
        Assert.Equal([10011], w.ShownIds());
        Assert.False(w.Host.IsVisible(StoryWorld.View + "/Panel/MainPanel/Header/Replay"));
        Assert.Equal("0%", w.Select.barText!.text);

        w.Go(0);
        // Starting the task costs one medal, taken from five at the start and not at the end of
        // the dialogue.
        Assert.Equal(4, PlayerData.Instance.Medal);
        Assert.True(w.PlayThrough() >= 8, "every line took a tap");
        w.Settled();
        Assert.Equal([10013, 10012], w.ShownIds());
        Assert.Equal("10011000100", PlayerData.Instance.storyPro);
        Assert.Equal("10%", w.Select.barText!.text);
        // The progress and medals are read from the server's record too, so a change made only on
        // the client would fail here.
        Assert.Equal(10011000100L, w.StoredStory);
        Assert.Equal(4, w.StoredMedals);
        Assert.True(w.Host.IsVisible(StoryWorld.View + "/Panel/MainPanel/Header/Replay"));
    }

    [Fact]
    public void A_refused_start_plays_nothing_and_Go_can_be_pressed_again()
    {
        // The server's record says the first task is done; the client still shows it.
        using var w = new StoryWorld(server, medals: 5);
        // Only the server's record is edited. The client still offers task 10011, which the server
        // now holds as done and refuses.
        w.Buy.Edit(r => r.user!.story = 10011000100L);
        w.Open();
        w.Host.Click(w.Shown()[0].button!.gameObject);
        w.Buy.Idle();
        w.Host.Step(3);
        Assert.False(w.Main.Running);
        Assert.Equal(CommonPopupMgr.Instance!.popupUI!.txtTitle!.text, TextContentMeta.GetText(StorySekectItemScr.RefusedTitle));
        // A refusal must leave no trace: the medal is kept, the screen unblocked and the card's
        // senIndex back at -1, so Go works again.
        Assert.Equal(5, PlayerData.Instance.Medal);
        Assert.False(w.Select.Blocked);
        Assert.Equal(-1, w.Shown()[0].senIndex);
    }

    [Fact]
    public void Too_few_medals_offer_the_design_levels_and_send_nothing()
    {
        using var w = new StoryWorld(server, medals: 0);
        w.Open();
        // The store is shared, so the count is compared with its value before the click instead of
        // with zero.
        int asks = server.Store.Requests("other_reward").Count;
        w.Host.Click(w.Shown()[0].button!.gameObject);
        w.Host.Step(2);
        Assert.Equal(TextContentMeta.GetText(StorySekectItemScr.ShortTitle), CommonPopupMgr.Instance!.popupUI!.txtTitle!.text);
        Assert.Equal(asks, server.Store.Requests("other_reward").Count);
        // Confirming the offer leads to the design levels, where the player can go on.
        w.Host.Click(CommonPopupMgr.Instance!.popupUI!.btnConfirm!.gameObject);
        w.Buy.Idle();
        w.Until(() => MainUI.Instance!.GetFullPanel<GameLevelMgr>() is { isActiveAndEnabled: true }, "the design levels opened");
    }
}
