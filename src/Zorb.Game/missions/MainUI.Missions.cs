namespace Zorb.Game;

// The mission screens' side of the screen manager's hooks.
public sealed partial class MainUI
{
    partial void DestroyScrewImage() => ScrewImageCtrl.instance?.DestroyScrewImage();

    partial void MissionPanelClean() => GetFullPanel<MissionPanelMgr>()?.Clean();
}
