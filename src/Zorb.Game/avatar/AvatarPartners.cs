namespace Zorb.Game;

// The dressing room's partners as the core reaches them; the wardrobe lists and the panel fill
// these in (they do nothing yet).

/// <summary>A wardrobe list: its cells follow the core's selection.</summary>
public abstract class AvatarTypeList : MonoBehaviour
{
    public AvatarViewCore? view;
    /// <summary>The cells of the item refresh as loaded or still loading.</summary>
    public virtual void RefreshModel(int modelId, bool isFinish) { }
    public virtual void ScrollToModel(int clothId) { }
}

public sealed class ClothTypeUI : AvatarTypeList
{
    public void InitClothList(AvatarTabMeta row) { }
}

public sealed class HairTypeUI : AvatarTypeList
{
    public void Init(AvatarViewCore core) => view = core;
    public void InitHairList(AvatarTabMeta row) { }
    public void InitColorPanel(AvatarClothesMeta meta) { }
}

public sealed class FaceTypeUI : AvatarTypeList
{
    public void FacePanel() { }
    public void InitFaceList() { }
}

/// <summary>The avatar panel hosting the dressing room.</summary>
public sealed class AvatarPanelMgr : MonoBehaviour
{
    public AvatarViewCore? viewCore;
    public void GoToClothPanel() { }
    public void GoToHairPanel() { }
    public void GoToFacePanel() { }
}
