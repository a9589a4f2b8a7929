namespace Zorb.Game;

/// <summary>
/// The horizontal recycling track of the season pass: its pool moves in groups of RowNum cells,
/// one column of the track, and two columns stay before the visible start. The owning screen
/// calls <see cref="RecyclingList{T}.BaseUpdate"/> once per frame.
/// </summary>
public abstract class UILoopPass<T> : GrowingList<T>
{
    protected UILoopPass() => MyDirection = Direction.Horizontal;

    public void SpeedinessStart(float StopPos) => Roll(StopPos, null);

    /// <summary>The cells that move together: one column of the track.</summary>
    private protected override bool MovesColumns => true;

    private protected override float ForwardLead(int group) => 2 * SizeAt(0);
}
