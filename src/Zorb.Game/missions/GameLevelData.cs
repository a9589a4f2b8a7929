namespace Zorb.Game;

/// <summary>One page of the level wall: page <see cref="num"/> holds levels 6 num + 1 to 6 num + 6.</summary>
public sealed class GameLevelData
{
    public int num;
    /// <summary>Slot k is level 6 num + 1 + k; empty above the player's work count.</summary>
    public Feed1Bean?[] beans = new Feed1Bean?[6];
}
