namespace Zorb.Game;

/// <summary>What the purchase coordinator asks of the screen a purchase started on.</summary>
public interface IPurchaseScreen
{
    /// <summary>Shows or hides the shade that blocks the screen while its purchase runs.</summary>
    void ShowShade(bool on);

    /// <summary>Redraws what a grant or a give-up changed (the pack cells).</summary>
    void RefreshGoods();
}

/// <summary>A selling screen that shows a grant its own way (the shortage popup closes itself first).</summary>
public interface IPurchaseGrantScreen : IPurchaseScreen
{
    /// <summary>Shows the granted reward; <paramref name="closed"/> must run once the reward popup closes.</summary>
    void ShowGranted(RewardBean reward, Action closed);
}
