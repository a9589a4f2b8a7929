namespace Zorb.Protocol;

/// <summary>The request of "check_update": the content version the client holds.</summary>
public sealed class CheckInfoSend
{
    public string clientVes = "";
}
