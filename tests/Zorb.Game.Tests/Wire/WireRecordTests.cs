/*
 * Pins down the JSON form of the records that client and server exchange: key names and order,
 * which values travel as strings, and what missing keys turn into. Most tests serialize or parse
 * through WireJson and look at the result, with JsonDocument used where the raw shape matters.
 */
using System.Text.Json;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Wire;

public class WireRecordTests
{
    [Fact]
    public void The_request_record_travels_as_escaped_text_and_the_counter_as_a_string()
    {
        // The inner record is serialized first and then stored as a string, so the outer pass
        // escapes it. GetString undoes that one layer and gives back the inner JSON.
        var send = new SendBean { face = "vote_works", sessionId = "7", send = WireJson.Serialize(new NormalInfoSend { value = 3, msg = "a:b" }) };
        using var doc = JsonDocument.Parse(WireJson.Serialize(send));
        var root = doc.RootElement;
        Assert.Equal(JsonValueKind.String, root.GetProperty("send").ValueKind);
        Assert.Equal(JsonValueKind.String, root.GetProperty("sessionId").ValueKind);
        Assert.Equal("{\"value\":3,\"msg\":\"a:b\",\"missionId\":\"\"}", root.GetProperty("send").GetString());
        // Unset strings go out as "", never null.
        Assert.Equal("", root.GetProperty("weekly").GetString());
        Assert.Equal(
            ["plat", "userId", "send", "face", "device", "session", "sessionId", "version", "weekly"],
            root.EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void A_reply_with_missing_and_unknown_keys_reads_as_zero_and_empty()
    {
        var bean = WireJson.Deserialize<BackBean>("{\"state\":9527,\"surprise\":{\"x\":1},\"back\":\"{}\"}")!;
        Assert.Equal(9527, bean.state);
        // The weekly marker is the exception among the missing strings read here: it stays null,
        // where order and avatar become empty.
        Assert.Null(bean.weekly);
        Assert.Equal("", bean.order);
        Assert.Equal("", bean.avatar);
        Assert.Equal(0, bean.score);
        Assert.Empty(bean.pieces);
    }

    [Theory]
    [InlineData("{\"back\":\"x\"}", null)]
    [InlineData("{\"back\":\"x\",\"weekly\":\"\"}", "")]
    [InlineData("{\"back\":\"x\",\"weekly\":\"31:1\"}", "31:1")]
    public void An_absent_weekly_marker_differs_from_an_empty_one(string json, string? expected)
    {
        Assert.Equal(expected, WireJson.Deserialize<BackBean>(json)!.weekly);
        // And written back, an absent marker stays absent.
        var again = WireJson.Deserialize<BackBean>(WireJson.Serialize(WireJson.Deserialize<BackBean>(json)))!;
        // The round trip would turn null into an empty string if the writer put out a missing
        // marker as one.
        Assert.Equal(expected, again.weekly);
    }

    [Fact]
    public void A_reward_reads_its_lists_and_defaults()
    {
        var back = WireJson.Deserialize<NormalInfoBack>(
            "{\"state\":9527,\"reward\":{\"gold\":5,\"stocks\":[{\"id\":10001,\"count\":2,\"time\":1700000000000}],\"flowers\":[{\"id\":90001,\"count\":3}]}}")!;
        Assert.Equal(5, back.reward.gold);
        Assert.Equal(1_700_000_000_000, back.reward.stocks[0].time);
        Assert.Equal(90001, back.reward.flowers[0].id);
        // Lists the reply leaves out come back empty, not null, so callers can loop over them
        // without a check.
        Assert.Empty(back.reward.frame);
        Assert.Empty(back.reward.avatarStocks);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    public void Text_that_is_not_a_record_is_no_record(string json)
    {
        // An array and a bare null are valid JSON, yet they hold no record, so they must fail just
        // like broken text.
        Assert.False(WireJson.TryDeserialize<BackBean>(json, out _));
    }
}
