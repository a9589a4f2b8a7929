namespace Zorb.Game;

// Calls into screens that the feature subsystems own. Each is a partial method: until a
// subsystem implements it in a file of its own, the call compiles away and the step is skipped.
public sealed partial class MainUI
{
    /// <summary>After a close has uncovered the main view: purchase claims, sign-in and theme popups.</summary>
    partial void MainViewChecks();

    /// <summary>The shop selects its new-arrivals tab once it has slid in as the first panel.</summary>
    partial void ShopInitData(Component panel);

    /// <summary>The home screen re-evaluates its tutorial hands.</summary>
    partial void FreshGuideHand(bool value);

    /// <summary>The shared avatar view slides in or out.</summary>
    partial void AvatarInNewsInit(bool isClose, bool isAvaPanel);

    /// <summary>The shared avatar view is torn down.</summary>
    partial void AvatarInNewsClean();

    /// <summary>The news hub re-shows the avatar for its feed tab.</summary>
    partial void NewsLoadAvatarState();

    /// <summary>The player page's designer tab asks for its owner's avatar.</summary>
    partial void UserCenterInitAvatar(bool isBack);

    /// <summary>Restores a saved social screen into its screen object (the record's panel type names which).</summary>
    partial void RestoreSocialScreen(SocialData date, Vector2 position);

    /// <summary>The home mission slideshow drops its picture before a design room opens.</summary>
    partial void DestroyScrewImage();

    /// <summary>The mission list empties its carousel before it is hidden.</summary>
    partial void MissionPanelClean();

    /// <summary>The community screen fills itself from the reply.</summary>
    partial void CommunityPanelInit(GameObject screen, CommunityInfoBack info);

    /// <summary>
    /// The pass hub fills itself and calls <paramref name="ready"/> once its first page has started;
    /// it sets <paramref name="taken"/> so the manager does not call ready itself.
    /// </summary>
    partial void PassPanelInit(GameObject screen, PassInfoBack info, Action ready, int frameID, bool isOpenUpgrade, ref bool taken);

    /// <summary>The home screen's gain animations.</summary>
    partial void HomeGainAnim(string kind, int num);

    /// <summary>The FAQ popup opens at an entry.</summary>
    partial void FaqInit(int id);

    /// <summary>The avatar hint toast shows a text.</summary>
    partial void AvatarHintInit(int txtIndex);
}
