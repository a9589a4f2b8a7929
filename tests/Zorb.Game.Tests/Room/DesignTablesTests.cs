/*
 * Compares the server's design tables with the client's metadata, both read from the sample
 * content. One part checks chosen moments around the opening and closing of a live id, the others
 * walk the client's whole price list and calendar. The client side needs LoadSample first, as its
 * tables are static and filled by MetaManager, while the server's tables stand alone.
 */
using Zorb.LocalServer;
using Zorb.Platform;
using Zorb.Platform.Hosting;

namespace Zorb.Game.Tests.Room;

/// <summary>The server judges designs by the client's own tables: its calendar and prices agree with the client's.</summary>
public class DesignTablesTests
{
    /// <summary>
    /// Loaded once and shared by the tests, which only read it.
    /// </summary>
    static readonly DesignTables Server = DesignTables.Load(Path.Combine(AppContext.BaseDirectory, "content", "Meta"));

    // live id, moment (UTC), open
    [Theory]
    [InlineData(20003, "2026-12-23T23:59:59", false)]
    [InlineData(20003, "2026-12-24T00:00:00", true)]
    [InlineData(20003, "2026-12-28T20:00:00", true)]
    [InlineData(20003, "2026-12-28T20:00:01", false)]
    [InlineData(20103, "2026-12-25T12:00:00", false)]
    [InlineData(20103, "2028-12-25T12:00:00", true)]
    [InlineData(90000, "2027-01-04T19:59:00", true)]
    [InlineData(90000, "2027-01-04T20:00:01", false)]
    [InlineData(90072, "2026-12-25T12:00:00", false)]
    [InlineData(19998, "2030-06-01T00:00:00", true)]
    [InlineData(12345, "2026-12-25T12:00:00", false)]
    public void A_live_id_takes_designs_from_its_start_until_four_hours_before_its_voting_closes(int liveId, string at, bool open) =>
        Assert.Equal(open, Server.TakesSubmissions(liveId, DateTimeOffset.Parse(at + "Z", System.Globalization.CultureInfo.InvariantCulture).ToUnixTimeMilliseconds()));

    /// <summary>
    /// The language is set before Init, which loads the tables. The caller owns the returned host
    /// and must dispose it.
    /// </summary>
    static HeadlessHost LoadSample()
    {
        var host = new HeadlessHost();
        PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
        MetaManager.Instance.Init(false);
        return host;
    }

    [Fact]
    public void Every_piece_the_client_prices_has_the_same_prices_on_the_server()
    {
        using var host = LoadSample();
        var pieces = FurnitureMeta.GetAll();
        // Makes sure the pieces with ids from 900000 up were loaded, so the loop cannot pass
        // without covering them.
        Assert.Contains(pieces, p => p.FurnitureId >= 900_000);
        // The id stands in both tuples so that a failure names the piece. A piece the server lacks
        // fails at the lookup.
        foreach (var p in pieces)
            Assert.Equal((p.FurnitureId, p.PriceDollar1, p.PriceDiamond1), (p.FurnitureId, Server.Prices[p.FurnitureId].coins, Server.Prices[p.FurnitureId].diamonds));
        // The loop finds each client piece on the server, and equal counts then rule out extra
        // pieces there.
        Assert.Equal(pieces.Count, Server.Prices.Count);
    }

    [Fact]
    public void Every_live_id_of_the_sample_opens_and_closes_on_the_clients_calendar()
    {
        using var host = LoadSample();
        // The client reads its clock from this static, so it is put back in the finally block even
        // when a check fails.
        long saved = NetWork.Timestamp;
        try
        {
            // A mission can run under four live ids, and Distinct drops the repeats.
            var liveIds = MissionMeta.GetAll().SelectMany(m => new[] { m.MissionId, m.MissionId1, m.MissionId2, m.MissionId3 }).Distinct().ToList();
            Assert.True(liveIds.Count > 40);
            // Seven hours share no factor with 24, so the samples drift through the day (02, 09,
            // 16, 23, 06) and touch each whole hour within a week instead of testing one hour over
            // and over.
            for (var at = new DateTime(2026, 1, 1, 2, 0, 0, DateTimeKind.Utc); at.Year < 2031; at = at.AddHours(7))
            {
                long now = new DateTimeOffset(at).ToUnixTimeMilliseconds();
                NetWork.Timestamp = now;
                foreach (int live in liveIds)
                {
                    var row = MissionMeta.Get(live)!;
                    int date = row.RefreshStartDate(live);
                    // The limit is inclusive: with exactly LastSubmitMs of voting left a design is
                    // still taken, which is why 20:00:00 is open and 20:00:01 closed for 20003
                    // above.
                    bool client = MissionMeta.IsStart(date, row.MissionStartTime) && row.GetVoteTimeRemaining(live) >= DesignTables.LastSubmitMs;
                    Assert.True(client == Server.TakesSubmissions(live, now), $"live id {live} at {at:u}: the client says {client}");
                }
            }
        }
        finally
        {
            NetWork.Timestamp = saved;
        }
    }
}
