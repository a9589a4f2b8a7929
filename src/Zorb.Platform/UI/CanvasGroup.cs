namespace Zorb.Platform.UI;

/// <summary>Fades a subtree and switches its interaction and raycasts as one.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;
}
