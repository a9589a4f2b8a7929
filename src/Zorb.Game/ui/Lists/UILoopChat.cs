namespace Zorb.Game;

/// <summary>
/// The recycling list of a chat: item 0 is the newest message and sits at the far end of the
/// content, next to the bottom spacer; older messages follow toward the top. The position is read
/// reversed, so it grows as the player scrolls back toward older messages; two rows stay before the
/// visible start. The owning screen calls <see cref="RecyclingList{T}.BaseUpdate"/> once per frame.
/// </summary>
public abstract class UILoopChat<T> : GrowingList<T>
{
    private protected override bool Reversed => true;

    private protected override float ForwardLead(int group) => SizeAt(0) + SizeAt(group);

    /// <summary>Adds a newer message at the front of the data; the shown cells keep their items.</summary>
    public List<T> InsertLoop(T Data)
    {
        if (MyCellList is null)
        {
            InitUILoop(new List<T> { Data });
            return MyCellList!;
        }
        MyCellList.Insert(0, Data);
        if (MaxCount < PoolSize && ContentRt != null)
        {
            var cell = CreateCellFunc(Data, ContentRt, null);
            ShowCellRt.Insert(0, cell);
            MaxCount++;
            cell.SetAsLastSibling();
        }
        else CellPointer++;
        return MyCellList;
    }

    public void SpeedinessStart(float StopPos) => Roll(StopPos, null);
}
