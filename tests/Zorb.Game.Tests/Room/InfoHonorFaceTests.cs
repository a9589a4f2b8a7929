/*
 * Calls the server's "info_honor" handler directly, without a network, and checks layouts, titles
 * and progress through its replies. Ask builds a request for one player and Back reads the reply,
 * while CareerRecords.Seed sets the counts that decide whether a title may rise. Titles come
 * before layouts: a piece can be stored only once the player's title unlocks it, so tests that
 * place pieces first seed the counts and ask for the next title. The store is shared, and players
 * of their own keep the tests apart.
 */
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
    /// <summary>
    /// Yields just an id from 9,100,000 to 10,099,999 and stores no player, unlike
    /// CareerRecords.NewPlayer.
    /// </summary>
    static long NewPlayer() => 9_100_000 + Random.Shared.Next(1_000_000);

    /// <summary>A stored player at title 2: the first page's pieces, which <see cref="Layout"/> places, are unlocked.</summary>
    long Collector()
    {
        // The order matters: the player must exist, then have the counts that complete page 1,
        // before the next title is granted. The check on title 2 makes a failed set-up show here
        // and not as a refused layout later.
        long a = CareerRecords.NewPlayer(server.Store);
        CareerRecords.Seed(server.Store, a, CareerRecords.Completing(1));
        Assert.Equal(2, Back(Ask(a, InfoHonorFace.NextTitle)).honorId);
        return a;
    }

    /// <summary>
    /// A new handler for each request means that whatever carries over between two calls has come
    /// from the store.
    /// </summary>
    BackBean Ask(long user, int value, string msg = "") =>
        new InfoHonorFace().Handle(new FaceContext(
            new SendBean { userId = user, face = "info_honor", send = WireJson.Serialize(new NormalInfoSend { value = value, msg = msg }) },
            null, 1_000, server.Store, new ServerLog(false)));

    /// <summary>
    /// Slots and pieces rise together: two slots give 101 with 700001 and 102 with 700002. No piece
    /// repeats, as a repeated one would be refused.
    /// </summary>
    static string Layout(long user, int slots) => WireJson.Serialize(new Serialization
    {
        target = [new SaveState { missionAndUserId = $"19998_r03-0103_{user}", saveSlotArray = Enumerable.Range(0, slots).Select(i => new SaveSlot { index = 101 + i, modelId = 700001 + i }).ToList() }],
    });

    static HonorDataBack Back(BackBean bean) => WireJson.Deserialize<HonorDataBack>(bean.back)!;

    [Fact]
    public void A_stored_layout_comes_back_as_the_exhibit_of_its_player_only()
    {
        long a = Collector(), b = NewPlayer();
        Assert.Equal("", Back(Ask(a, InfoHonorFace.LoadRoom)).exhibit);
        var first = Layout(a, 2);
        Assert.Equal(NormalInfoBackState.Success, Ask(a, InfoHonorFace.SaveRoom, first).state);
        var second = Layout(a, 3);
        Ask(a, InfoHonorFace.SaveRoom, second);
        var back = Ask(a, InfoHonorFace.LoadRoom);
        // The whole text is compared, so the second save must replace the first, neither merged
        // with it nor written anew in another form.
        Assert.Equal(second, Back(back).exhibit);
        // A new title's book is unread.
        Assert.EndsWith("1", back.honor);
        Assert.Equal("", Back(Ask(b, InfoHonorFace.LoadRoom)).exhibit);
    }

    /// <summary>
    /// An empty text, one cut short, the same key twice, and a list where an object belongs. In the
    /// last, 33,000 letters of two bytes make 66,000 bytes, over the limit of 65,536, though a
    /// count of characters would let it through.
    /// </summary>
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
        // A layout is stored first, so that a refusal which wiped or overwrote it would be
        // noticed.
        long a = Collector();
        var kept = Layout(a, 1);
        Ask(a, InfoHonorFace.SaveRoom, kept);
        Assert.Equal(InfoHonorFace.Refused, Ask(a, InfoHonorFace.SaveRoom, text).state);
        Assert.Equal(kept, Back(Ask(a, InfoHonorFace.LoadRoom)).exhibit);
    }

    [Fact]
    public void The_largest_layout_kept_is_64_KB()
    {
        // An unstored player will do here, as the layout places no piece that would have to be
        // unlocked.
        long a = NewPlayer();
        var head = "{\"target\":[{\"missionAndUserId\":\"19998_";
        var tail = $"_{a}\",\"saveSlotArray\":[]}}]}}";
        // Fills the text up to exactly MaxLayoutBytes. Each 'k' is one byte, and the length is
        // worked out because the player's id is part of the tail.
        var text = head + new string('k', InfoHonorFace.MaxLayoutBytes - Encoding.UTF8.GetByteCount(head + tail)) + tail;
        Assert.Equal(NormalInfoBackState.Success, Ask(a, InfoHonorFace.SaveRoom, text).state);
        Assert.Equal(text, Back(Ask(a, InfoHonorFace.LoadRoom)).exhibit);
    }

    [Fact]
    public void The_book_gets_its_title_which_the_next_title_raises_up_to_nine()
    {
        long a = CareerRecords.NewPlayer(server.Store);
        Assert.Equal(1, Back(Ask(a, InfoHonorFace.Load, "0")).honorId);
        for (int i = 2; i <= 9; i++)
        {
            // Completing(i - 1) gives the counts that finish the page before title i, so title 2
            // needs Completing(1). Each pass raises the title by one.
            CareerRecords.Seed(server.Store, a, CareerRecords.Completing(i - 1));
            var raised = Ask(a, InfoHonorFace.NextTitle);
            Assert.Equal(NormalInfoBackState.Success, raised.state);
            Assert.Equal(i, Back(raised).honorId);
            // The title is also read from the player's account record, which has to move along
            // with the honor reply.
            Assert.Equal(i, Players.FindById(server.Store, a)!.Reply.account!.honor);
        }
        // Nine is the top: asking again leaves the title there, and the book then has no items
        // left to count.
        Assert.Equal(9, Back(Ask(a, InfoHonorFace.NextTitle)).honorId);
        Assert.Empty(Back(Ask(a, InfoHonorFace.Load, "0")).current);
        Ask(a, InfoHonorFace.SaveRoom, Layout(a, 1));
        // Marking the book read must change neither the title nor the stored layout, which the
        // next line reads back.
        Assert.Equal(9, Back(Ask(a, InfoHonorFace.BookRead, "0")).honorId);
        Assert.Equal(Layout(a, 1), Back(Ask(a, InfoHonorFace.LoadRoom)).exhibit);
    }

    [Fact]
    public void A_page_not_reached_by_the_players_own_counts_keeps_its_title_and_progress()
    {
        long a = CareerRecords.NewPlayer(server.Store);
        // Keeps the full counts, so that the second half can supply the missing votes and show
        // they were all that held the title back.
        var need = CareerRecords.Completing(1);
        // Every item but the votes reached.
        CareerRecords.Seed(server.Store, a, need with { Votes = 0 });
        var before = Back(Ask(a, InfoHonorFace.Load, "0"));
        var refused = Ask(a, InfoHonorFace.NextTitle);
        Assert.Equal(InfoHonorFace.Refused, refused.state);
        Assert.Equal(1, Back(refused).honorId);
        // The refusal still carries the book, with the same progress as before the request.
        Assert.Equal(before.current, Back(refused).current);
        Assert.Equal(before.target, Back(refused).target);
        Assert.StartsWith("0", refused.honor);
        // An unknown player has nothing to count.
        Assert.Equal(InfoHonorFace.Refused, Ask(NewPlayer(), InfoHonorFace.NextTitle).state);

        CareerRecords.Seed(server.Store, a, need);
        // The first character of honor turns to 1 once the page is complete, before the title is
        // asked for.
        Assert.StartsWith("1", Ask(a, InfoHonorFace.Load, "0").honor);
        Assert.Equal(2, Back(Ask(a, InfoHonorFace.NextTitle)).honorId);
    }

    [Fact]
    public void The_load_counts_each_item_by_its_kind_and_the_badge_follows_the_book_read()
    {
        long a = CareerRecords.NewPlayer(server.Store);
        // The five counts are 1 to 5 in order, so an item's count should equal the Goto number of
        // its kind. A count taken from the wrong kind gives another number and fails in the loop.
        CareerRecords.Seed(server.Store, a, new CareerLadder.Counts(Designs: 1, Votes: 2, Likes: 3, DailyTasks: 4, Owned: 5));
        var ladder = CareerLadder.Current;
        // What page 1 asks for is kept in the row of title 2, so the row index is one above the
        // page given to ItemsOf.
        var row = ladder.Rows[2];
        var back = Ask(a, InfoHonorFace.Load, "0");
        var book = Back(back);
        Assert.Equal(ladder.ItemsOf(1), book.current.Count);
        for (int j = 0; j < book.current.Count; j++)
        {
            Assert.Equal(row.Goto[j], book.current[j]);
            Assert.Equal(row.Num[j], book.target[j]);
        }
        Assert.Equal("001", back.honor);
        // Reading the book clears the last character, and the Load after it shows that this was
        // stored.
        Assert.Equal("000", Ask(a, InfoHonorFace.BookRead, "0").honor);
        Assert.Equal("000", Ask(a, InfoHonorFace.Load, "0").honor);
    }

    public static TheoryData<string, int[], bool> Layouts => new()
    {
        // name, pieces placed in the room (0 = the title's first piece, 1 = its second, ...), kept
        { "unlocked pieces", [0, 1], true },
        { "an empty room", [], true },
        { "a locked piece", [0, 99], false },
        { "a piece twice", [0, 0], false },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_layout_is_kept_only_with_the_players_key_and_unlocked_pieces_each_once(string name, int[] pieces, bool kept)
    {
        long a = CareerRecords.NewPlayer(server.Store);
        CareerRecords.Seed(server.Store, a, CareerRecords.Completing(1));
        Ask(a, InfoHonorFace.NextTitle);
        var row = CareerLadder.Current.Rows[2];
        // Slots are numbered by position, so [0, 0] puts one piece in both 101 and 102. An index
        // past the title's pieces, such as 99, becomes 123456, which the title does not unlock.
        var layout = WireJson.Serialize(new Serialization
        {
            target = [new SaveState
            {
                missionAndUserId = $"19998_r03-0103_{a}",
                saveSlotArray = pieces.Select((p, i) => new SaveSlot { index = 101 + i, modelId = p < row.Furniture.Length ? row.Furniture[p] : 123_456 }).ToList(),
            }],
        });
        // Read before the save, so a refused layout is compared with what was really there.
        var stored = Back(Ask(a, InfoHonorFace.LoadRoom)).exhibit;
        Assert.True((Ask(a, InfoHonorFace.SaveRoom, layout).state == NormalInfoBackState.Success) == kept, name);
        Assert.Equal(kept ? layout : stored, Back(Ask(a, InfoHonorFace.LoadRoom)).exhibit);
    }

    /// <summary>
    /// For player 9100000 the first and last keys end in 91000001 and 19100000, which a loose match
    /// on the start or end of the id would accept. The other two have a different mission and an
    /// empty middle part.
    /// </summary>
    [Theory]
    [InlineData("19998_r03-0103_{0}1")]
    [InlineData("19999_r03-0103_{0}")]
    [InlineData("19998__{0}")]
    [InlineData("19998_r03-0103_1{0}")]
    public void A_layout_under_another_key_is_refused(string key)
    {
        // The slot list is empty, so the key is the one thing that can be refused.
        long a = NewPlayer();
        var text = WireJson.Serialize(new Serialization { target = [new SaveState { missionAndUserId = string.Format(key, a), saveSlotArray = [] }] });
        Assert.Equal(InfoHonorFace.Refused, Ask(a, InfoHonorFace.SaveRoom, text).state);
        Assert.Equal("", Back(Ask(a, InfoHonorFace.LoadRoom)).exhibit);
    }
}
