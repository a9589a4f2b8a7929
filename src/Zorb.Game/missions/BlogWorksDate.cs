namespace Zorb.Game;

/// <summary>A saved works grid: whose works it showed.</summary>
public sealed class BlogWorksDate
{
    public AccountBean? account;
}
