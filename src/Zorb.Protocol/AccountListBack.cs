namespace Zorb.Protocol;

/// <summary>User summaries in the order they were asked for.</summary>
public sealed class AccountListBack
{
    public List<AccountBean> users = new();
}
