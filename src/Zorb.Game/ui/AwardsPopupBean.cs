namespace Zorb.Game;

/// <summary>
/// One row of the reward popup: 1 diamonds, 2 coins, 3 badges, 4 power, 5 pass points, 6 clovers,
/// 7 a portrait frame (count is the frame id), 8 avatar cash; any other id is a flower piece when
/// <see cref="isFlowerFragme"/>, else furniture above 10000 and clothing up to 10000.
/// </summary>
public sealed class AwardsPopupBean
{
    public const int Diamonds = 1, Coins = 2, Badges = 3, Power = 4, PassPoints = 5, Clovers = 6, Frame = 7, Cash = 8;
    /// <summary>Ids above this are furniture, the others clothing.</summary>
    public const int FurnitureFloor = 10000;

    public int id;
    public int count;
    public bool isFlowerFragme;

    public AwardsPopupBean(int id, int count, bool isFlowerFragme = false)
    {
        this.id = id;
        this.count = count;
        this.isFlowerFragme = isFlowerFragme;
    }

    public bool IsFurniture => !isFlowerFragme && id > FurnitureFloor;
    public bool IsClothing => !isFlowerFragme && id is > Cash and <= FurnitureFloor;

    public override string ToString() => isFlowerFragme ? $"flower {id} x{count}" : $"{id} x{count}";
}
