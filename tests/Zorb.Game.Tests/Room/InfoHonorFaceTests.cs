using System.Text;
using Zorb.Game.Tests.Support;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Room;

/// <summary>The server's "info_honor": the collection layout kept per player, what it refuses, and the book's least replies.</summary>
[Collection("Loopback")]
public class InfoHonorFaceTests(LoopbackServerFixture server)
{
    static long NewPlayer() => 9_100_000 + Random.Shared.Next(1_000_000);

    BackBean Ask(long user, int value, string msg = "") =>
        new InfoHonorFace().Handle(new FaceContext(
            new SendBean { userId = user, face = "info_honor", send = WireJson.Serialize(new NormalInfoSend { value = value, msg = msg }) },
            null, 1_000, server.Store, new ServerLog(false)));

    static string Layout(long user, int slots) => WireJson.Serialize(new Serialization
    {
        target = [new SaveState { missionAndUserId = $"19998_r03-0103_{user}", saveSlotArray = Enumerable.Range(0, slots).Select(i => new SaveSlot { index = 101 + i, modelId = 700001 + i }).ToList() }],
    });

    static HonorDataBack Back(BackBean bean) => WireJson.Deserialize<HonorDataBack>(bean.back)!;

    [Fact]
    public void A_stored_layout_comes_back_as_the_exhibit_of_its_player_only()
    {
        long a = NewPlayer(), b = a + 1;
        Assert.Equal("", Back(Ask(a, InfoHonorFace.LoadRoom)).exhibit);
        var first = Layout(a, 2);
        Assert.Equal(NormalInfoBackState.Success, Ask(a, InfoHonorFace.SaveRoom, first).state);
        var second = Layout(a, 3);
        Ask(a, InfoHonorFace.SaveRoom, second);
        var back = Ask(a, InfoHonorFace.LoadRoom);
        Assert.Equal(second, Back(back).exhibit);
        Assert.EndsWith("0", back.honor);
        Assert.Equal("", Back(Ask(b, InfoHonorFace.LoadRoom)).exhibit);
    }

    public static TheoryData<string> Refused => new()
    {
        "",
        "{\"target\":[{\"missionAndUserId\":\"19998_a_1\",\"saveSlotArray\":[{\"index\":1",
        "{\"target\":[{\"missionAndUserId\":\"19998_a_1\",\"saveSlotArray\":[]},{\"missionAndUserId\":\"19998_a_1\",\"saveSlotArray\":[]}]}",
        "[]",
        // Over 64 KB of UTF-8, though it parses.
        "{\"target\":[{\"missionAndUserId\":\"19998_" + new string('é', 33_000) + "\",\"saveSlotArray\":[]}]}",
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_layout_that_is_too_large_or_no_layout_is_refused_and_the_stored_one_stays(string text)
    {
        long a = NewPlayer();
        var kept = Layout(a, 1);
        Ask(a, InfoHonorFace.SaveRoom, kept);
        Assert.Equal(InfoHonorFace.Refused, Ask(a, InfoHonorFace.SaveRoom, text).state);
        Assert.Equal(kept, Back(Ask(a, InfoHonorFace.LoadRoom)).exhibit);
    }

    [Fact]
    public void The_largest_layout_kept_is_64_KB()
    {
        long a = NewPlayer();
        var head = "{\"target\":[{\"missionAndUserId\":\"19998_";
        var tail = "\",\"saveSlotArray\":[]}]}";
        var text = head + new string('k', InfoHonorFace.MaxLayoutBytes - Encoding.UTF8.GetByteCount(head + tail)) + tail;
        Assert.Equal(NormalInfoBackState.Success, Ask(a, InfoHonorFace.SaveRoom, text).state);
        Assert.Equal(text, Back(Ask(a, InfoHonorFace.LoadRoom)).exhibit);
    }

    [Fact]
    public void The_book_gets_its_title_which_the_next_title_raises_up_to_nine()
    {
        long a = NewPlayer();
        Assert.Equal(1, Back(Ask(a, InfoHonorFace.Load, "0")).honorId);
        for (int i = 2; i <= 9; i++) Assert.Equal(i, Back(Ask(a, InfoHonorFace.NextTitle)).honorId);
        Assert.Equal(9, Back(Ask(a, InfoHonorFace.NextTitle)).honorId);
        Ask(a, InfoHonorFace.SaveRoom, Layout(a, 1));
        Assert.Equal(9, Back(Ask(a, InfoHonorFace.BookRead, "0")).honorId);
        Assert.Equal(Layout(a, 1), Back(Ask(a, InfoHonorFace.LoadRoom)).exhibit);
    }
}
