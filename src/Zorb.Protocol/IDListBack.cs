namespace Zorb.Protocol;

/// <summary>A page of user ids with the summaries of some of them; <see cref="index"/> 0 or less means no further page.</summary>
public sealed class IDListBack
{
    public List<string> ids = new();
    public long index;
    public List<AccountBean> accounts = new();
}
