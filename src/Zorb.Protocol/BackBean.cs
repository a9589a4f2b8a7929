using System.Text.Json.Serialization;

namespace Zorb.Protocol;

/// <summary>The reply envelope: the face's reply record as JSON text, its state, the server clock and the badges that ride on every reply.</summary>
public sealed class BackBean
{
    public string back = "";
    public int state;
    public long time;
    public long post;
    public long notice;
    public long feed;
    public int mail;
    public string apk = "";
    public string msg = "";
    public int type;
    /// <summary>Null when the reply carries no marker: the client then keeps the one it has.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? weekly;
    public int score;
    public string honor = "";
    public int flower;
    public List<FlowerPieceBean> pieces = new();
    public string community = "";
    public string order = "";
    public string pass = "";
    public string adflags = "";
    public long clearCacheTime;
    public string avatar = "";
}
