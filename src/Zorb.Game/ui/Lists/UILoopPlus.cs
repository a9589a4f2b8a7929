using System.Collections;

namespace Zorb.Game;

/// <summary>
/// The recycling scroll list: a long, growing list shown with a pool of RowNum x ColumnNum cells.
/// A row that has gone three rows past the visible start moves to the far end and is refilled with
/// the next items; two spacers stand for the rows not in the pool, so the content keeps its length
/// while rows move. The owning screen calls <see cref="RecyclingList{T}.BaseUpdate"/> once per frame.
/// </summary>
public abstract class UILoopPlus<T> : GrowingList<T>
{
    public List<RectTransform?> GetShowCellRt() => ShowCellRt;

    public void SpeedinessStart(float StopPos) => Roll(StopPos, null);

    private protected override bool SnapsToTarget => false;

    // The target is set at the end of the frame, once the view has moved the content.
    private protected override void OnRollArrived(int way) => StartCoroutine(StopPos());

    IEnumerator StopPos()
    {
        yield return new WaitForEndOfFrame();
        ContentRtAnchoredPos = SpeedinessPos;
    }
}
