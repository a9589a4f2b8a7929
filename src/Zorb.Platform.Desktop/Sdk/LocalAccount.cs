namespace Zorb.Platform.Desktop.Sdk;

/// <summary>The stand-in's local account: a login ticket, the login kind and an access token.</summary>
public sealed class LocalAccount
{
    public string account = "";
    public string ticket = "";
    public int kind = 1;
    public string token = "";
    public bool bound;
}
