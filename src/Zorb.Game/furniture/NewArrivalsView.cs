namespace Zorb.Game;

/// <summary>The shop's new-arrivals view; so far only the class-wide state its list reads and writes.</summary>
public sealed partial class NewArrivalsView : MonoBehaviour
{
    static NewArrivalsView() => Engine.RegisterReset(() => { isClose = true; initTotalNum = 0; });

    /// <summary>True while the shop is closed or loading: the new-arrivals list does no per-frame work. True at start.</summary>
    public static bool isClose = true;

    /// <summary>The groups the list made on its first fill.</summary>
    public static int initTotalNum;
}
