namespace Zorb.Game;

/// <summary>What the game-server client calls on the home screen while it exists.</summary>
public interface INetHome
{
    /// <summary>Redraws the red dots after a reply.</summary>
    void RefreshNotice();

    /// <summary>Shows or hides the community badge.</summary>
    void SetCommunityRed(bool show);

    /// <summary>Refreshes the activity entries at the end of a queued request.</summary>
    void RefreshActivity();
}
