namespace Zorb.Game;

/// <summary>What the player state asks of the home screen before it re-checks the limited offer.</summary>
public interface IHomeLimitOffer
{
    /// <summary>The home screen shows its limited offer now.</summary>
    bool IsLimitOpen { get; }
}
