namespace Zorb.Protocol;

/// <summary>The request of "login_pemb" and "login_test"; keys in this order.</summary>
public sealed class LoginInfoSend
{
    public bool isFirst = true;
    public string otherId = "";
    /// <summary>The SDK's token; empty for a developer login. Never logged.</summary>
    public string token = "";
    /// <summary>The SDK's ticket, or the user id of a developer login. Never logged.</summary>
    public string ticket = "";
    public string info = "";
    public List<string> fbs = new();
    /// <summary>A push token not yet delivered, else empty. Never logged.</summary>
    public string fire = "";
    /// <summary>The account kind the SDK reported.</summary>
    public int loginType;
}
