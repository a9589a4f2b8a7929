/*
 * Holds four settings for a subtree; each setter hands its backing field by reference to
 * Redraw.Set instead of assigning it, and a fresh group starts opaque, interactable and blocking
 * raycasts.
 */
namespace Zorb.Platform.UI;

/// <summary>Fades a subtree and switches its interaction and raycasts as one.</summary>
public sealed class CanvasGroup : Behaviour
{
    float alphaV = 1f;
    public float alpha { get => alphaV; set => Redraw.Set(ref alphaV, value); }
    bool interactableV = true;
    public bool interactable { get => interactableV; set => Redraw.Set(ref interactableV, value); }
    bool blocksRaycastsV = true;
    public bool blocksRaycasts { get => blocksRaycastsV; set => Redraw.Set(ref blocksRaycastsV, value); }
    bool ignoreParentGroupsV;
    public bool ignoreParentGroups { get => ignoreParentGroupsV; set => Redraw.Set(ref ignoreParentGroupsV, value); }
}
