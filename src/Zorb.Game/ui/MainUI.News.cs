namespace Zorb.Game;

// The news hub's side of the screen manager's hooks.
public sealed partial class MainUI
{
    partial void NewsLoadAvatarState() => Find<NewsPanelMgr>(panelRoot)?.LoadAvatarState();
}
