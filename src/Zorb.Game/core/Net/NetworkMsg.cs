namespace Zorb.Game;

/// <summary>One queued request: its address, envelope, face, callback and whether its reply skips the error policy.</summary>
public sealed class NetworkMsg
{
    public string url = "";
    public SendBean send = new();
    public string face = "";
    public Action<BackBean?>? callback;
    public bool isWhiteList;
}
