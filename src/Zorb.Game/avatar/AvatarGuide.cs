using System.Collections;

namespace Zorb.Game;

/// <summary>
/// Points the dressing room's first guide spaces at their controls. The type tiles and the owned
/// cells are laid out by the panel at any window shape, so those holes are laid over the control
/// itself, size and all, rather than at a fixed offset from a neighbour (the save button's and the
/// drag area's spaces find theirs by path).
/// </summary>
public static class AvatarGuide
{
    /// <summary>The guide's spaces here: the trousers tile, the guide trousers, the save button, the look and reward.</summary>
    public const int SpaceTrousersTile = 28, SpaceGuideTrousers = 30, SpaceSave = 31, SpaceReward = 32;

    /// <summary>Canvas units the hole stands out around its control, so the frame does not hide its edge.</summary>
    public const float Margin = 12;

    /// <summary>Lays the hole of guide space <paramref name="space"/> over <paramref name="control"/>; false when either is missing.</summary>
    public static bool Hold(int space, RectTransform? control)
    {
        if (control == null || Hole(space) is not { } hole) return false;
        var place = hole.GetComponent<GuidePosCorrect>();
        if (place == null) return false;
        place.id = GuidePosCorrect.OverTarget;
        place.isUpdate = true;
        place.targetTran = control;
        // The control's size in the hole's parent's units, scales kept.
        var parent = hole.parent as RectTransform;
        float k = parent != null && parent.lossyScale.X != 0 ? parent.lossyScale.X : 1;
        var size = control.rect.size * new Vector2(control.lossyScale.X, control.lossyScale.Y) / k;
        hole.sizeDelta = size + new Vector2(2 * Margin, 2 * Margin);
        place.Apply();
        return true;
    }

    /// <summary>
    /// Holds the space over the control <paramref name="find"/> gives, from when it exists (a list
    /// binds its cells as it fills) for as long as the space shows, size and all: the layout may
    /// still size the control, and a new window shape sizes it again.
    /// </summary>
    public static IEnumerator Follow(int space, Func<RectTransform?> find)
    {
        yield return null;                                   // the space shows from the next frame
        bool found = false;
        for (int frames = 0; Showing(space); frames++)
        {
            if (Hold(space, find())) found = true;
            else if (!found && frames == 600) GlobalTools.DebugLog($"guide: space {space} finds no control to hold", 1);
            yield return null;
        }
    }

    /// <summary>The type tile whose slots include <paramref name="slot"/>.</summary>
    public static RectTransform? Tile(ClothTypeUI? cloth, int slot)
    {
        var parent = cloth?.typeParentRt;
        if (parent == null) return null;
        for (int i = 0; i < parent.childCount; i++)
            if (parent.GetChild(i).GetComponent<TypeIconCell>() is { meta: { } m } cell && Array.IndexOf(m.SelectType, slot) >= 0)
                return cell.transform as RectTransform;
        return null;
    }

    /// <summary>The control the guide trousers' hotspot clicks: the first owned cell that shows.</summary>
    public static RectTransform? FirstOwnedCell() =>
        GuidSpace.FindControl(17, PlayerData.Instance)?.transform as RectTransform;

    static bool Showing(int space) => GuideMgr.Instance is { } g && g.isActive(space - 1);

    static RectTransform? Hole(int space)
    {
        var list = GuideMgr.Instance?.spaceGuideList;
        if (list is null || space < 1 || space > list.Count || list[space - 1] is not { } go) return null;
        return go.transform.Find("Hole") as RectTransform;
    }
}
