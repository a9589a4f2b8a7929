/*
 * Walks one player through a list of named server requests and compares two views of the account
 * after each: the client's PlayerData and a new login. The loop in the first test runs a Step,
 * hands the returned add and del to ReceiveRewardBackdata, then compares Shown with Stored, which
 * turn the two sides into matching tuples. Store, clock and client record carry over between
 * steps, so their order matters. A second test, on its own rig, checks that a furniture piece tied
 * to a level is refused below that level and sold at it.
 */
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Server;

/// <summary>
/// The ledger: a player goes through the faces that change the purse over HTTP, the client's own
/// record applying each reply as the game does; after each, a fresh login shows what the client shows
/// (purse, experience, works and stock) and the day's sign-in flags.
/// Every face that grants, charges or consumes gets a row.
/// </summary>
public class LedgerTests
{
    /// <summary>One step of the road: sends its face and answers what the client applies (add, del).</summary>
    delegate Task<(RewardBean? add, RewardBean? del)> Step(RecordRig rig);

    /// <summary>
    /// Runs top to bottom on one rig, and some steps live on what an earlier one left: the chest
    /// needs the activity seeded by the task claim, and the avatar purchase is paid from the first
    /// save's cash. A step returns what the reply grants or takes and leaves applying it to the
    /// loop; doing both would count it twice. Whatever a step writes to the store by itself must be
    /// mirrored in PlayerData if Shown covers it.
    /// </summary>
    static readonly (string name, Step step)[] Road =
    [
        ("sign-in", async rig => ((await rig.Other(OtherRewardFace.SignIn)).reward, null)),
        ("task claim", async rig =>
        {
            var task = DailyTables.Current.Tasks[0];
            // The task's progress is seeded at its own target, so it can be claimed; jump is set
            // to the activity of the first chest, which the next step opens.
            DailyRecord.Seed(rig.Store, rig.UserId, rig.Now, new DailyBean { design = task.Num, jump = DailyTables.Current.Chests[0].Activity });
            return ((await rig.Other(OtherRewardFace.DailyTask, task.TaskId.ToString())).reward, null);
        }),
        ("chest", async rig => ((await rig.Other(OtherRewardFace.DailyChest, DailyTables.Current.Chests[0].ActivityId.ToString())).reward, null)),
        ("video", async rig => ((await rig.Other(OtherRewardFace.VideoBonus, $"{OtherRewardFace.StorePlacement}:777")).reward, null)),
        ("mission video", async rig =>
        {
            var rule = OtherRewardFace.Rules.Single(r => r.id == OtherRewardFace.MissionPlacement);
            DailyRecord.Seed(rig.Store, rig.UserId, rig.Now, new DailyBean { design = rule.tarNum });
            // Sorting the ids makes the pick independent of the table's order. The mission must
            // take submissions at the rig's time, and its id travels as the third part of the
            // message.
            int missionId = DesignTables.Current.Missions.Keys.Order().First(id => id >= 10002 && DesignTables.Current.TakesSubmissions(id, rig.Now));
            return ((await rig.Other(OtherRewardFace.VideoBonus, $"{OtherRewardFace.MissionPlacement}:778:{missionId}")).reward, null);
        }),
        ("exchange", async rig => Buy(await rig.Client.Send("buy_normal", new NormalListSend { value = BuyNormalExchange.Value, ids = ["1"] }))),
        ("purchase", async rig =>
        {
            // The paid order has to exist before the claim, which presents it for the same pack 2.
            string order = rig.Paid("shoprecharge:2", PackClaimFace.ProductOf("shoprecharge", 2));
            var reply = await rig.Claim("recharge_reward", 2, order);
            // A first pack's bonus state is diamonds the client credits besides the reward.
            var bonus = reply.state == NormalInfoBack.Success ? 0 : (int)reply.state;
            // Reward and bonus go back as one add: a state of 60, say, would credit 60 diamonds on
            // top of the reward, while Success credits none.
            return (DailyTables.Sum(reply.reward, new RewardBean { diamond = bonus }), null);
        }),
        ("furniture buy", async rig =>
        {
            var now = DateTimeOffset.FromUnixTimeMilliseconds(rig.Now).UtcDateTime;
            var sales = SaleCatalogue.Current;
            // Narrows the catalogue to a piece with no such ground for refusal: released by the
            // rig's time, not limited, free of a level lock and priced in coins alone, 500 at
            // most.
            var piece = sales.Pieces.Values.First(p => p is { Active: true, Limited: 0, Coins: > 0 and <= 500, Diamonds: 0 } && p.ActiveFrom <= now && sales.UnlockLevel(p.Id) == 0);
            return Buy(await rig.Client.Send("buy_normal", new NormalListSend { value = BuyNormalFace.Furniture, ids = [piece.Id.ToString()] }));
        }),
        ("submission", async rig =>
        {
            // A mission open today, its room, and a piece the player owns placed in it.
            var design = DesignTables.Current;
            // A mission row names up to four missions, and ids of 0 or less are skipped. The pick
            // must lie outside the tutorial ranges, ask no more power than the client holds, and
            // have a scene, since its first scene is the room sent.
            int missionId = MissionMeta.GetAll().SelectMany(m => new[] { m.MissionId, m.MissionId1, m.MissionId2, m.MissionId3 })
                .First(id => id > 0 && !DesignScore.TryTutorialRange(id, out _, out _) && design.TakesSubmissions(id, rig.Now)
                    && design.Find(id)!.Power <= PlayerData.Instance.Heart && MissionMeta.Get(id) is { Scene.Length: > 0 });
            int scene = MissionMeta.Get(missionId)!.Scene[0];
            // Taken from the client record, which agreed with the last login, so the server knows
            // the piece as owned too.
            var piece = PlayerData.Instance.GetStockAll().First(s => s.count > 0);
            var back = await rig.Client.Send("works_send", new WorksInfoSend
            {
                id = missionId, scene = scene.ToString(), type = PopupShareMgr.GetTypeId(TypeIconMeta.Get(scene)?.MissionScene ?? ""),
                stocks = [new StockBean { id = piece.id, count = 1 }],
            });
            var sent = WireJson.Deserialize<WorksInfoBack>(back.back)!;
            Assert.True(sent.state == NormalInfoBack.Success, $"the submission was refused ({sent.state})");
            // The stored user lists the work as the mission id less 10000, a colon and the scene:
            // mission 10003 in scene 7 would read 3:7.
            Assert.Contains((missionId - 10000) + ":" + scene, Players.FindById(rig.Store, rig.UserId)!.Reply.user!.works);
            // As the result popup does: the work counted, the experience the reply names.
            PlayerData.Instance.works++;
            // Assigned and not added, because the reply carries the new total.
            PlayerData.Instance.Exp = sent.exp;
            // Two grants, add and level, are merged into one, since a step returns a single add.
            return (DailyTables.Sum(sent.add, sent.level), sent.del);
        }),
        ("flower unlock", async rig =>
        {
            // The first draw fills the tutorial flower's unlock; the unlock puts the flower in the stock.
            var drawn = await rig.Client.Send("flower_countdown", new NormalInfoSend { value = 0, msg = "0" });
            // The drawn fragments are not returned, as Shown doesn't cover them; what counts for
            // the ledger is the reward of the upgrade.
            var piece = Assert.Single(drawn.pieces);
            return (Raise(await rig.Client.Send("flower_upgrade", new NormalInfoSend { value = piece.id, msg = "0" })), null);
        }),
        ("flower star", async rig =>
        {
            var flower = FlowerGarden.Table[FlowerGarden.FirstDrawFlower];
            // Sets the flower to star 1 with exactly the price of the next star, so this rise pays
            // a star's reward and not the unlock's.
            FlowerGarden.Seed(rig.Store, rig.UserId, flower.Id, 1, flower.Need(1));
            return (Raise(await rig.Client.Send("flower_upgrade", new NormalInfoSend { value = flower.Id, msg = "0" })), null);
        }),
        ("limited claim", async rig =>
        {
            // A condition piece the stored player already meets (a sign-in day is counted at every first login of a day).
            var stored = Players.FindById(rig.Store, rig.UserId)!.Reply;
            // Limited, from 1 to 100, is the key into Conditions here. A piece is passed over if
            // its key has no entry, if the player doesn't meet the condition or if the stored
            // items already hold it.
            var piece = SaleCatalogue.Current.Pieces.Values.First(q => q is { Active: true, Limited: >= 1 and <= 100 }
                && OtherRewardFace.Conditions.TryGetValue(q.Limited, out var c) && OtherRewardFace.Meets(stored, c) && !stored.items.Contains(q.Id.ToString()));
            return ((await rig.Other(OtherRewardFace.LimitedClaim, piece.Id.ToString())).reward, null);
        }),
        ("mail claim", async rig =>
        {
            // The welcome mail's gift, claimed as the system mail view opens.
            var mails = WireJson.Deserialize<MailListBack>((await rig.Client.Send("mail_list", new NormalInfoSend { value = 0, msg = "0" })).back)!.mails ?? [];
            // Single fails the step if the welcome mail is missing or there twice.
            var welcome = mails.Single(m => m.title == Zorb.LocalServer.Mail.WelcomeMail.Title);
            var back = WireJson.Deserialize<NormalInfoBack>((await rig.Client.Send("mail_edit", new NormalInfoSend { value = 0, msg = welcome.mailId.ToString() })).back)!;
            Assert.Equal(NormalInfoBack.Success, back.state);
            return (back.reward, null);
        }),
        ("contest reward", async rig =>
        {
            var tier = Zorb.LocalServer.Mail.WeeklyContest.TierRewards[1];
            // The prize is written into the mail itself as JSON. Add returns the ids of the new
            // mails, here just one, and the claim names the mail by it.
            int id = Zorb.LocalServer.Mail.MailSeed.Add(rig.Store, rig.UserId,
                [new MailBean { type = 12, state = 1, time = rig.Now - 1000, value = "9:4", reward = WireJson.Serialize(tier) }])[0];
            var back = WireJson.Deserialize<MailWeeklyBack>((await rig.Client.Send("mail_weekly", new NormalInfoSend { value = 0, msg = id.ToString() })).back)!;
            Assert.Equal(NormalInfoBack.Success, back.state);
            return (back.reward, null);
        }),
        ("avatar first save", async rig =>
        {
            var back = WireJson.Deserialize<NormalInfoBack>((await rig.Client.Send("avatar_update", new AvatarInfoSend
            {
                avatarSlotBeans = [new AvatarSlotBean { slot = 110 }, new AvatarSlotBean { slot = 111, id = 1026 }],
            })).back)!;
            Assert.Equal(AvatarUpdateFace.Saved, back.state);
            return (back.reward, null);
        }),
        ("avatar buy", async rig =>
        {
            // The first save's cash covers the cheapest released cash item.
            var now = DateTimeOffset.FromUnixTimeMilliseconds(rig.Now).UtcDateTime;
            // The cheapest comes first because a dearer item could exceed the cash and be refused.
            var item = SaleCatalogue.Current.Clothes.Values.Where(c => c is { Limit: BuyNormalFace.CashItem, Active: true, Price: > 0 } && c.ActiveFrom <= now)
                .OrderBy(c => c.Price).First();
            return Buy(await rig.Client.Send("buy_normal", new NormalListSend { value = BuyNormalFace.AvatarItem, ids = [item.Id.ToString()] }));
        }),
        ("pass claim", async rig =>
        {
            // The reached levels' free prizes of the running season, judged against the stored points.
            PassStore.Seed(rig.Store, rig.UserId, rig.Now, new PassStore.Row { point = 35 });
            var back = WireJson.Deserialize<NormalInfoBack>((await rig.Client.Send("pass_edit", new NormalInfoSend { value = 0, msg = "3:1" })).back)!;
            Assert.Equal(PassEditFace.Claimed, back.state);
            return (back.reward, null);
        }),
        ("score mail settle", async rig =>
        {
            // A work whose voting ended before the rig's day: its mail settles with the prize piece.
            WorksSeed.AddWork(rig.Store, new SeedWork(760_001, rig.UserId, rig.Now - 14 * 86_400_000L, 20000, score: 85));
            // The mail is found by its text, which repeats the 20000 given to the seeded work; the
            // next step uses 20001, so each finds its own mail.
            var mail = (await ScoreMails(rig)).Single(m => m.text == "20000");
            var back = WireJson.Deserialize<MailSettleBack>((await rig.Client.Send("mail_settle", new NormalInfoSend { value = 0, msg = mail.mailId.ToString() })).back)!;
            Assert.Equal(NormalInfoBack.Success, back.state);
            return (back.reward, null);
        }),
        ("score mail buy", async rig =>
        {
            WorksSeed.AddWork(rig.Store, new SeedWork(760_002, rig.UserId, rig.Now - 14 * 86_400_000L, 20001, score: 70));
            var mail = (await ScoreMails(rig)).Single(m => m.text == "20001");
            // The mail is settled before its offer is bought. The settle reply is dropped, so it
            // must grant nothing that Shown covers: a grant would appear in the login but not on
            // the client, and the comparison would fail.
            await rig.Client.Send("mail_settle", new NormalInfoSend { value = 0, msg = mail.mailId.ToString() });
            return Buy(await rig.Client.Send("buy_normal", new NormalListSend { value = BuyNormalFace.ScoreMailOffer, ids = [mail.mailId.ToString()] }));
        }),
        ("story start", async rig =>
        {
            // The two medals go to both sides, as a write to the store doesn't reach the client. A
            // charge of exactly 2 would bring the medals back to what the loop read before the
            // step, and the step would count as changing nothing.
            PlayerPurse.UpdatePlayer(rig.Store, rig.UserId, player => { player.user!.badage += 2; return (true, true); });
            PlayerData.Instance.Medal += 2;
            var back = await rig.Other(OtherRewardFace.StoryStart, "10011:10");
            Assert.True(back.state > 0, $"the start was refused ({back.state})");
            // A positive state is the number of medals charged, so it goes back as del with no
            // add.
            return (null, new RewardBean { badage = (int)back.state });
        }),
        ("story chapter", async rig =>
        {
            // Set in the store alone, because the story is not among the values that Shown and
            // Stored compare.
            PlayerPurse.UpdatePlayer(rig.Store, rig.UserId, player => { player.user!.story = 10014000000L; return (true, true); });
            return ((await rig.Other(OtherRewardFace.StoryChapter)).reward, null);
        }),
    ];

    /// <summary>
    /// A null mail list counts as empty, so a missing mail surfaces as a failed Single in the step
    /// that looks for it.
    /// </summary>
    static async Task<List<MailBean>> ScoreMails(RecordRig rig) =>
        [.. (WireJson.Deserialize<MailListBack>((await rig.Client.Send("mail_list", new NormalInfoSend { value = 0, msg = "0" })).back)!.mails ?? []).Where(m => m.type == 7)];

    /// <summary>
    /// A refused upgrade fails here, before its reward can be taken for a grant.
    /// </summary>
    static RewardBean Raise(BackBean back)
    {
        var raised = WireJson.Deserialize<FlowerUpgradeBack>(back.back)!;
        Assert.Equal(FlowerUpgradeFace.Raised, raised.state);
        return raised.reward;
    }

    /// <summary>
    /// A sale has two sides, what was bought and what was paid, and the ledger needs both; a state
    /// other than Sold fails the step.
    /// </summary>
    static (RewardBean?, RewardBean?) Buy(BackBean back)
    {
        var bought = WireJson.Deserialize<BuyInfoBack>(back.back)!;
        Assert.Equal(BuyNormalFace.Sold, bought.state);
        return (bought.add, bought.del);
    }

    /// <summary>
    /// Must list the same values in the same order as Stored. Stock is joined as id, x and count,
    /// sorted by id and without empty entries, so two of piece 1001 and one of 1005 read
    /// 1001x2,1005x1 in whatever order they are held.
    /// </summary>
    static (int, int, int, int, int, int, string, (int, string)) Shown(PlayerData p) =>
        (p.Gold, p.Diamond, p.Heart, p.Medal, p.Exp, p.works, string.Join(",", p.GetStockAll().Where(s => s.count > 0).OrderBy(s => s.id).Select(s => $"{s.id}x{s.count}")),
         (p.Cash, string.Join(",", p.GetAvatarStockAll().Select(s => s.id).Order())));

    /// <summary>
    /// The names differ from the client's: power is compared with Heart and badage with Medal.
    /// Experience and works come from the account, the currencies from the user, and null lists
    /// count as empty.
    /// </summary>
    static (int, int, int, int, int, int, string, (int, string)) Stored(LoginInfoBack login) =>
        (login.user!.gold, login.user.diamond, login.user.power, login.user.badage, login.account!.exp, login.account.works,
         string.Join(",", (login.stocks ?? []).Where(s => s.count > 0).OrderBy(s => s.id).Select(s => $"{s.id}x{s.count}")),
         (login.user.cash, string.Join(",", (login.avatarStockBeans ?? []).Select(s => s.id).Order())));

    [Fact]
    public async Task After_every_face_a_new_login_shows_the_purse_and_stock_the_client_shows()
    {
        using var host = new Zorb.Platform.Hosting.HeadlessHost();
        Zorb.Platform.PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
        // The tables are loaded before the steps run, since the submission looks up its mission
        // and scene in them.
        MetaManager.Instance.Init(false);
        await using var rig = await RecordRig.Start();
        var p = PlayerData.Instance;
        // PlayerData is one shared instance, so what it held before is cleared and the login then
        // fills it.
        p.Clean();
        Assert.True(p.Init(await rig.Login()), p.InitError);
        foreach (var (name, step) in Road)
        {
            var before = Shown(p);
            var (add, del) = await step(rig);
            p.ReceiveRewardBackdata(add, del);
            // Without this check a request that did nothing would pass, because client and login
            // would still agree.
            Assert.True(Shown(p) != before, $"{name}: the reply changed nothing");
            var login = await rig.Login();
            Assert.True(Shown(p) == Stored(login), $"{name}: the client shows {Shown(p)}, a new login {Stored(login)}");
            // The sign-in flag and the day's claims stay with the record as well.
            Assert.Equal(DailyRecord.SignBits(rig.Store, rig.UserId, rig.Now), login.user!.sign);
        }
    }

    [Fact]
    public async Task A_level_prize_piece_is_not_sold_below_its_level()
    {
        await using var rig = await RecordRig.Start();
        var sales = SaleCatalogue.Current;
        var now = DateTimeOffset.FromUnixTimeMilliseconds(rig.Now).UtcDateTime;
        // A level above 1 puts the piece out of a new player's reach. Requiring an active,
        // released and unlimited piece keeps those conditions from being the ground for the
        // refusal.
        var locked = sales.Pieces.Values.First(q => q is { Active: true, Limited: 0 } && q.ActiveFrom <= now && sales.UnlockLevel(q.Id) > 1);
        var start = rig.Stored;
        var back = WireJson.Deserialize<BuyInfoBack>((await rig.Client.Send("buy_normal", new NormalListSend { value = BuyNormalFace.Furniture, ids = [locked.Id.ToString()] })).back)!;
        Assert.Equal(BuyNormalFace.Refused, back.state);
        Assert.Equal(start, rig.Stored);

        // At its level it sells.
        int exp = sales.Levels.LevelRow(sales.UnlockLevel(locked.Id))!.Value.Exp;
        // Experience is set exactly to the level's threshold, which must be enough, and both
        // currencies are raised so that the price can't stand in the way.
        PlayerPurse.UpdatePlayer(rig.Store, rig.UserId, player =>
        {
            player.account!.exp = exp;
            player.user!.gold = player.user.diamond = 1_000_000;
            return (true, true);
        });
        back = WireJson.Deserialize<BuyInfoBack>((await rig.Client.Send("buy_normal", new NormalListSend { value = BuyNormalFace.Furniture, ids = [locked.Id.ToString()] })).back)!;
        Assert.Equal(BuyNormalFace.Sold, back.state);
    }
}
