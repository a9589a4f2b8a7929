namespace Zorb.Game;

/// <summary>What the game-server client calls on the screen manager while it exists: the loading indicator.</summary>
public interface INetScreens
{
    void LoadingStart();
    void LoadingEnd();
}
