namespace Zorb.Game;

// The pass hub's side of the screen manager's hooks.
public sealed partial class MainUI
{
    partial void PassPanelInit(GameObject screen, PassInfoBack info, Action ready, int frameID, bool isOpenUpgrade, ref bool taken)
    {
        if (screen.GetComponent<PassPanelMgr>() is not { } hub) return;
        taken = true;
        hub.Init(info, ready, frameID, isOpenUpgrade);
    }
}
