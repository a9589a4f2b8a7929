/*
 * Passes an FAQ entry id to the popup on faqPanel, if present.
 */
namespace Zorb.Game;

public sealed partial class MainUI
{
    partial void FaqInit(int id) => faqPanel?.GetComponent<FaqPopupMgr>()?.Init(id);
}
