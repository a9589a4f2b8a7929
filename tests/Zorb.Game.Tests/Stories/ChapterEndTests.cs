/*
 * Plays the two turning points of the story screen through StoryWorld: the end of a chapter with
 * its reward, and the guide on a first visit. Both run against the shared loopback server, and the
 * chapter test compares the client's PlayerData with the server's stored record after each change.
 * Waiting goes through Until, Idle and Seconds, because the cards, banners and replies arrive over
 * several frames.
 */
using Zorb.Game.Tests.Support;
using Zorb.LocalServer.Faces;

namespace Zorb.Game.Tests.Stories;

/// <summary>A chapter's last task, its completion, its reward and the next chapter; the first visit's guide.</summary>
[Collection("Loopback")]
public class ChapterEndTests(LoopbackServerFixture server)
{
    [Fact]
    public void The_chapters_last_task_completes_it_and_its_reward_brings_the_next_chapter()
    {
        // The starting progress leaves one task, 10014, open in the chapter, so playing that
        // single card completes it.
        using var w = new StoryWorld(server, medals: 3, story: 10013000700L);
        w.Open();
        Assert.Equal([10014], w.ShownIds());
        w.Go(0);
        w.PlayThrough();
        float banner = 0;
        int letters = 0;
        // The banner and its letters fade again, so the condition records their peaks while it
        // polls. Reading them after the wait could miss them.
        w.Until(() =>
        {
            banner = Math.Max(banner, w.Select.completeGroup!.alpha);
            letters = Math.Max(letters, w.Select.chaperComplteTextList.Count(l => l!.gameObject.activeInHierarchy && l.color.a > 0.9f));
            return w.Select.rewardGo!.activeSelf && !w.Select.Blocked;
        }, "the reward button came in");
        // The chapter-complete banner played with every letter in.
        Assert.True(banner >= 1, $"banner alpha {banner}");
        // The word has 15 letters, and all of them must have been nearly opaque in the same frame.
        Assert.Equal("CHAPTERCOMPLETE".Length, letters);
        // The progress now ends in 0, chapter done but reward unclaimed; the claim below turns the
        // last digit to 1.
        Assert.Equal("10014000000", PlayerData.Instance.storyPro);
        Assert.Equal(10014000000L, w.StoredStory);
        Assert.Equal("100%", w.Select.barText!.text);

        // Reopened, the screen shows the same from the string alone.
        w.Select.CloseButton();
        w.Buy.Seconds(1);
        w.Open();
        Assert.Equal([10014], w.ShownIds());
        Assert.True(w.Select.rewardGo!.activeSelf);
        Assert.True(w.Shown()[0].haveDoneImg!.gameObject.activeSelf);

        // Taken before the click, as the reward's size is not fixed here, only that both amounts
        // grow.
        int gold = PlayerData.Instance.Gold, medals = PlayerData.Instance.Medal;
        w.Host.Click(w.Select.rewardGo);
        w.Buy.Idle();
        w.Until(() => w.Buy.Open<AwardsPopupMgr>() is not null, "the reward popup");
        Assert.Equal("10014000001", PlayerData.Instance.storyPro);
        Assert.True(PlayerData.Instance.Gold > gold && PlayerData.Instance.Medal > medals);
        Assert.Equal(10014000001L, w.StoredStory);
        // Client and server must agree on the new medal total, not just both have grown.
        Assert.Equal(PlayerData.Instance.Medal, w.StoredMedals);
        // Closing the reward popup is what lets the next chapter's cards come in.
        w.Buy.Open<AwardsPopupMgr>()!.OnClickHide();
        w.Until(() => w.ShownIds().SequenceEqual([10023, 10022, 10021]) && !w.Select.Blocked, "the next chapter's cards under its banner");
        Assert.Equal(TextContentMeta.GetText(StorySelectMgr.ChapterLabel) + "2", w.Select.chapterText!.text);
        Assert.True(MainUI.Instance!.isShowShade);

        // A second claim is refused by the server and changes nothing here.
        w.Select.GetReward();
        // The method is called directly, since the point is the server's answer to a claim already
        // made.
        w.Buy.Idle();
        w.Host.Step(2);
        Assert.Equal(TextContentMeta.GetText(StorySekectItemScr.RefusedTitle), CommonPopupMgr.Instance!.popupUI!.txtTitle!.text);
        Assert.Equal("10014000001", PlayerData.Instance.storyPro);
    }

    [Fact]
    public void The_first_visit_shows_the_story_guide_once_and_the_story_hand_goes()
    {
        using var w = new StoryWorld(server, medals: 5);
        var p = PlayerData.Instance;
        // Only the character at index 7 is set to '0', which marks the story guide as not yet
        // seen; opening the screen must turn it to '2'.
        p.guideDate1 = p.guideDate1[..7] + "0" + p.guideDate1[8..];
        w.Open();
        Assert.Equal('2', p.guideDate1[7]);
        Assert.True(w.Select.guideStory);
        w.Until(() => GuideMgr.Instance!.spaceGuideList[2].activeSelf, "guide space 3");
        w.Go(0);
        Assert.False(GuideMgr.Instance!.isActive(2), "the guide over the dialogue");
        w.PlayThrough();
        w.Settled();
        Assert.Equal("10011000100", p.storyPro);
        w.Select.CloseButton();
        w.Buy.Seconds(1);
        // Index 2 is the story hand on the home screen; it must be gone once the first task is
        // played.
        Assert.False(FirstUIMgr.Hands(p, false)[2]);
        w.Open();
        Assert.False(w.Select.guideStory);
    }
}
