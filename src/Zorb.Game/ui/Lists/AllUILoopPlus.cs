namespace Zorb.Game;

/// <summary>
/// The recycling grid of the shop's by-type view: it recycles only in the direction the content
/// moves, one row either side of the visible start, stops making cells once the shop's stop flag is
/// raised, and idles while the by-type view is closed. The owning screen calls <see cref="RecyclingList{T}.BaseUpdate"/>.
/// </summary>
public abstract class AllUILoopPlus<T> : DirectedList<T>
{
    private protected override bool Idle => TypeView.isClose;
    private protected override bool StopsMaking => ShopPanelMgr.threadStop;

    /// <summary>The forward pass, while more than one row lies before the visible start.</summary>
    private protected override void updateDown()
    {
        int cols = Group;
        while (MaxCount > 0 && Lead > SizeAt(0))
            if (!StepForward(cols)) break;
    }

    /// <summary>The backward pass, once the visible start has come before the first pooled row.</summary>
    private protected override void updateUp()
    {
        int cols = Group;
        while (MaxCount > 0 && Lead < 0)
            if (!StepBack(cols)) break;
    }
}
