namespace Zorb.Game;

/// <summary>
/// What the reward popup needs of the screen manager and the home screen. The screen manager
/// installs itself in <see cref="AwardsPopupMgr.Screens"/> when it starts (its <c>ShowPopup</c> of
/// <see cref="AwardsPopupMgr"/>, its animated <c>HidePopup</c> with destroy, its gain-animation
/// forwarders, and the home screen's running season); until one is installed the popup closes
/// itself without animation and no gain animation runs.
/// </summary>
public interface IAwardsScreens
{
    /// <summary>The reward popup found or created under the popup root, shown in front with its bounce.</summary>
    AwardsPopupMgr? ShowAwardsPopup();

    /// <summary>Hides the popup animated, destroys it, then runs the callback.</summary>
    void HidePopup(GameObject popup, Action? callback);

    void AddDiamAnim(int num);
    void AddGoldAnim(int num);
    void AddMedalAnim(int num);
    void AddHeartAnim(int num);

    /// <summary>The home screen's running pass season id; 0 or less when none runs.</summary>
    int SeasonId { get; }
}
