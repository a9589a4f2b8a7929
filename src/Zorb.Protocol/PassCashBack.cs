namespace Zorb.Protocol;

/// <summary>The reply of "pass_cash": for each good of the season's exchange shop, by its position, how many times the player took it.</summary>
public sealed class PassCashBack
{
    public List<int> cashPro = new();
}
