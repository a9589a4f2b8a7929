namespace Zorb.Game;

/// <summary>The shop's by-type view; so far only the closed flag its grid list reads.</summary>
public sealed partial class TypeView : MonoBehaviour
{
    static TypeView() => Engine.RegisterReset(() => isClose = false);

    /// <summary>Set when the shop panel closes, cleared when the by-type view is shown: the grid list idles while it is set.</summary>
    public static bool isClose;
}
