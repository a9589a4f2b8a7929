namespace Zorb.Game;

/// <summary>The furniture shop panel; so far only the stop flag its lists read while it closes.</summary>
public sealed partial class ShopPanelMgr : MonoBehaviour
{
    static int stopFlag;

    static ShopPanelMgr() => Engine.RegisterReset(() => Volatile.Write(ref stopFlag, 0));

    /// <summary>
    /// Raised from the worker thread the close button starts; the by-type grid stops making cells once
    /// it is set. Read and written atomically, as it is the one value that crosses threads.
    /// </summary>
    public static bool threadStop
    {
        get => Volatile.Read(ref stopFlag) != 0;
        set => Volatile.Write(ref stopFlag, value ? 1 : 0);
    }

    /// <summary>Prepares the shop each time the home screen opens it; clears the stop flag.</summary>
    public void wakeShop() => threadStop = false;
}
