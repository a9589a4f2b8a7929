namespace Zorb.Game;

/// <summary>The stored form of the notice read states, under "readMsg_{user id}".</summary>
public sealed class ReadMsgs
{
    public ReadMsg[] readMsgs = [];
}
