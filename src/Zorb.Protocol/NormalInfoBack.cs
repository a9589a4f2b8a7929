namespace Zorb.Protocol;

/// <summary>The generic reply record; <see cref="state"/> 9527 is success.</summary>
public sealed class NormalInfoBack
{
    public const long Success = 9527;

    public long state;
    public RewardBean reward = new();
    public string extra = "";
    public string showView = "";
}
