/*
 * Builds the complete login reply that the login tests start from, paired with the id of the
 * player it describes.
 */
using Zorb.Protocol;

namespace Zorb.Game.Tests.Login;

/// <summary>Login replies for the tests: a complete one that each test adjusts.</summary>
static class LoginReplies
{
    /// <summary>
    /// Larger than int.MaxValue, so code that narrows the id to 32 bits gives a visibly different
    /// value.
    /// </summary>
    public const long UserId = 4_000_000_123L;

    /// <summary>
    /// Returns a new object graph on each call, so a test can change its reply without affecting
    /// another. Stock 100002 with count 0 and the avatar entry with id 0 are there to be left out
    /// at login, and sign 5 claims days 1 and 3.
    /// </summary>
    public static LoginInfoBack Complete() => new()
    {
        account = new AccountBean
        {
            userId = UserId, pembId = 77, fbId = "fb9", exp = 1200, hot = 4, rec = 2, works = 3, score = 350,
            head = "p1", name = "Ada", fans = 8, honor = 2, frameId = 5,
        },
        user = new UserBean
        {
            gold = 1000, diamond = 250, power = 30, badage = 6, cash = 12, card = 0, sign = 5, guide = "0", works = "1:30021:5:30102",
            rech = 0, story = 0, level = "21003", numC = 2, numL = 40, session = "s-1", action01 = 3, order = "o-1",
            series = "101:19995:19996", frames = [3, 4],
        },
        daily = new DailyBean { jump = 30, design = 1, used = 4, vote = 12, like = 5, state = 0b1, state2 = 0 },
        stocks = [new StockBean { id = 100001, count = 3 }, new StockBean { id = 100002, count = 0 }],
        friends = [11, 12],
        recs = ["900"],
        items = ["100005"],
        ctrls = "1:0:2",
        spes = "1700000000000:1",
        lims = "1:1700000000000:2",
        honorIsOpen = 1, flowerIsOpen = 1, communityIsOpen = 0, actViewIsOpen = 1, featuredActivityFlag = 1,
        banEndTime = 99, missionActivityFlag = 1,
        state1 = [0x80000], state2 = [],
        passUnlock = 1,
        conductType = 1,
        avatarStockBeans = [new AvatarStockBean { id = 2001, time = 5 }, new AvatarStockBean { id = 0 }],
    };
}
