namespace Zorb.Game;

// The shop's side of the screen manager's hooks.
public sealed partial class MainUI
{
    partial void ShopInitData(Component panel) => (panel as ShopPanelMgr)?.InitData();
}
