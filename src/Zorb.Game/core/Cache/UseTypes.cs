namespace Zorb.Game;

/// <summary>The stored form of all recently used furniture, under "RecentlyModel_{user id}".</summary>
public sealed class UseTypes
{
    public UseType[] useTypes = [];
}
