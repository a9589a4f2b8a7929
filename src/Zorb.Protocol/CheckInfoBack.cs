namespace Zorb.Protocol;

/// <summary>The reply of "check_update": which update exists and which content-server features are on.</summary>
public sealed class CheckInfoBack
{
    public bool bigUpdate;
    public bool mustUpdate;
    public bool smallUpdate;
    public bool newPath;
    public string path = "";
    public string newVersion = "";
    /// <summary>Big update: the store's package id (type 0) or the app's download address.</summary>
    public string apk = "";
    public int type;
    public bool enCDN;
    public bool enZIP;
    public bool enCHK;
}
