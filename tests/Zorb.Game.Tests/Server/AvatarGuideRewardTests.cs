using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Server;

/// <summary>
/// The first saved outfit's reward follows the avatar guide as the player's guide string tells it:
/// the server grants it exactly when the client applies it, so a new login shows what the client showed.
/// </summary>
public class AvatarGuideRewardTests
{
    /// <summary>A guide string whose first segment is 43 digits with the avatar guide's four at 36 to 39.</summary>
    static string Guide(string avatar) => new string('2', 36) + avatar + "000:" + new string('1', 30) + ":000000:0000000";

    // what the player last sent of the guide (null: nothing), whether the reward comes
    public static TheoryData<string?, bool> Cases => new()
    {
        { null, true },                                        // a new player: no guide string yet
        { Guide("2000"), true },                               // the avatar guide runs
        { Guide("1111"), false },                              // finished, the outfit never saved
        { "2222222222:111111111111111111111111", true },       // an older, shorter string: the missing digit reads '0'
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task The_first_save_rewards_only_while_the_avatar_guide_runs_and_a_new_login_agrees(string? guide, bool rewarded)
    {
        using var host = new Zorb.Platform.Hosting.HeadlessHost();
        Zorb.Platform.PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
        MetaManager.Instance.Init(false);
        await using var rig = await RecordRig.Start();
        if (guide is not null)
            await rig.Client.Send("info_guide", new NormalInfoSend { value = PlayerData.GuideSaveValue, msg = guide });
        var p = PlayerData.Instance;
        p.Clean();
        Assert.True(p.Init(await rig.Login()), p.InitError);
        Assert.Equal(rewarded, AvatarRules.GuideRuns(p));
        int cashBefore = p.Cash;

        // The guide's pair is worn only while the guide offers it; the plain outfit otherwise.
        var outfit = rewarded
            ? new List<AvatarSlotBean> { new() { slot = 102, id = 1008 }, new() { slot = 105, id = 1018 }, new() { slot = 110 }, new() { slot = 111, id = 1026 } }
            : [new() { slot = 110 }, new() { slot = 111, id = 1026 }];
        var back = WireJson.Deserialize<NormalInfoBack>((await rig.Client.Send("avatar_update", new AvatarInfoSend { avatarSlotBeans = outfit })).back)!;
        Assert.Equal(AvatarUpdateFace.Saved, back.state);
        // The client applies the reward while its guide runs, as its save bar does.
        if (AvatarRules.GuideRuns(p)) p.ReceiveRewardBackdata(back.reward, null);

        var login = await rig.Login();
        Assert.Equal(p.Cash, login.user!.cash);
        Assert.Equal(p.GetAvatarStockAll().Select(s => s.id).Order(), (login.avatarStockBeans ?? []).Select(s => s.id).Order());
        int cash = AvatarOutfits.GuideCash(SaleCatalogue.Current, DateTimeOffset.FromUnixTimeMilliseconds(rig.Now).UtcDateTime);
        Assert.Equal(cashBefore + (rewarded ? cash : 0), login.user.cash);
        var causes = rig.Store.Query("SELECT items, cash FROM avatar_guide_rewards WHERE user_id = $u", r => (r.GetString(0), r.GetInt32(1)), ("$u", rig.UserId));
        Assert.Equal(rewarded ? [("1008,1018", cash)] : [], causes);

        // Outside the guide the guide's pair is not the player's to wear.
        if (!rewarded)
        {
            var refused = WireJson.Deserialize<NormalInfoBack>((await rig.Client.Send("avatar_update", new AvatarInfoSend
            {
                avatarSlotBeans = [new() { slot = 105, id = 1018 }, new() { slot = 110 }, new() { slot = 111, id = 1026 }],
            })).back)!;
            Assert.Equal(AvatarUpdateFace.Refused, refused.state);
        }
        // A second save, the guide over or not, gives nothing more.
        var again = WireJson.Deserialize<NormalInfoBack>((await rig.Client.Send("avatar_update", new AvatarInfoSend { avatarSlotBeans = outfit })).back)!;
        Assert.Equal(0, again.reward.cash);
        Assert.Empty(again.reward.avatarStocks);
        Assert.Equal(login.user.cash, (await rig.Login()).user!.cash);
    }
}
