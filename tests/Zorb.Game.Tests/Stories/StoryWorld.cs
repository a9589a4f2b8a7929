/*
 * Puts a player with chosen medals and progress into the main scene and works the story screens by
 * clicks and host steps. The constructor writes the same values to the server's user row and to
 * the client's PlayerData, so both sides start equal. Tests call Open first, then Go with a card's
 * index, then PlayThrough and Settled; the waits run through Until, which fails the test if its
 * condition is not met in time.
 */
using Zorb.Game.Tests.Buying;
using Zorb.Game.Tests.Support;
using Zorb.LocalServer;
using Zorb.Platform.Hosting;

namespace Zorb.Game.Tests.Stories;

/// <summary>The main scene against the loopback server, a player with medals and a stored progress, and the story screens' paths.</summary>
sealed class StoryWorld : IDisposable
{
    public const string StoryButton = "MainCanvas/MainPanel/FirstUI/RightPanel/Story";
    public const string View = "MainCanvas/MainPanel/PanelRoot/StoryView(Clone)";
    public const string Cards = View + "/Panel/MainPanel/StoryPanel/BottomList";
    public const string Player = "MainCanvas/MainPanel/StoryMain(Clone)";
    public const string Tap = Player + "/MainPanel/Input/ClickSpace";

    public readonly BuyWorld Buy;
    readonly LoopbackServerFixture server;

    public StoryWorld(LoopbackServerFixture server, int medals, long story = 0)
    {
        this.server = server;
        Buy = new BuyWorld(server);
        Buy.Edit(r =>
        {
            r.user!.badage = medals;
            r.user.story = story;
        });
        var p = PlayerData.Instance;
        p.Medal = medals;
        // A non-zero story is written without padding, so pass all eleven digits: 10013000700
        // becomes "10013000700".
        p.storyPro = story == 0 ? StoryProgress.Empty : story.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public HeadlessHost Host => Buy.Host;
    public StorySelectMgr Select => StorySelectMgr.Instance!;
    public StoryMainMgr Main => StoryMainMgr.Instance!;
    public long StoredStory => Buy.Stored.user!.story;
    public int StoredMedals => Buy.Stored.user!.badage;

    /// <summary>
    /// Cards may still hold null or destroyed entries, so both are filtered out. Go's index counts
    /// in this filtered list.
    /// </summary>
    public List<StorySekectItemScr> Shown() =>
        Select.Cards.Where(c => c != null && !c.gameObject.IsDestroyed).ToList();

    public List<int> ShownIds() => Shown().Select(c => c.rectMeta!.TaskID).ToList();

    public void Until(Func<bool> condition, string what) => Assert.True(Host.StepUntil(condition, 30), what);

    public void Open()
    {
        Assert.NotNull(Host.Click(StoryButton));
        Until(() => StorySelectMgr.Instance is { } s && s.isActiveAndEnabled && !MainUI.Instance!.IsNullPanel(), "the chapter screen opened");
        Buy.Seconds(0.7);
        Buy.Idle();
    }

    /// <summary>Presses Go on a card and waits for the dialogue to run.</summary>
    public void Go(int card)
    {
        Assert.NotNull(Host.Click(Shown()[card].button!.gameObject));
        Until(() => StoryMainMgr.Instance is { Running: true }, "the dialogue started");
    }

    /// <summary>Taps through the dialogue, choosing the upper branch, until it has closed.</summary>
    public int PlayThrough(int choice = 1)
    {
        int taps = 0;
        // The taps happen inside the polled condition: a pass makes at most one click and returns
        // false, so the host steps before the next one.
        Until(() =>
        {
            var m = Main;
            if (!m.Running) return true;
            // With no current line the comparison with 300 is false and the choice is not
            // attempted. A choice of 1 takes the upper button, other values the lower.
            if (m.currentGroupIndex == StoryMainMgr.Choice && m.currentMeta?.SpeakerIndex >= 300 && m.objGR!.blocksRaycasts)
            {
                Host.Click((choice == 1 ? m.buttonUp : m.buttonDown)!.gameObject);
                taps++;
            }
            else if (m.canDoNextStory || m.canSkipCurrentDialog)
            {
                // A tap counts only if the click space is active, the group takes input and the
                // click hit something.
                if (m.clickSpace!.activeInHierarchy && m.objGR!.blocksRaycasts && Host.Click(Tap) is not null) taps++;
            }
            return false;
        }, "the dialogue closed");
        return taps;
    }

    /// <summary>Waits until the chapter screen takes taps again.</summary>
    public void Settled() => Until(() => !Select.Blocked && Select.Cards.All(c => c == null || c.gameObject.IsDestroyed || c.panelTrans!.anchoredPosition.X == 0), "the chapter screen settled");

    public void Dispose() => Buy.Dispose();
}
