namespace Zorb.Game;

/// <summary>One queued request: its address, envelope, face, callbacks and whether its reply skips the error policy.</summary>
public sealed class NetworkMsg
{
    public string url = "";
    public SendBean send = new();
    public string face = "";
    public Action<BackBean?>? callback;
    /// <summary>Told once when the reply will never reach <see cref="callback"/>.</summary>
    public Action<RequestFailure>? failCallback;
    public bool isWhiteList;
    /// <summary>Set once the failure notice has gone out, so a later clean-up does not send a second.</summary>
    public bool failed;
}
