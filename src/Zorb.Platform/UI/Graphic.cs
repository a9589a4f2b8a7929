namespace Zorb.Platform.UI;

/// <summary>Base of everything the UI draws: a colour and whether it catches pointer raycasts.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    public bool raycastTarget = true;

    /// <summary>The tint a selectable's transition lays over <see cref="color"/>.</summary>
    public Color tintColor = Color.white;

    /// <summary>The colour to draw with: the graphic's own colour under its tint (group alpha is applied by the draw list).</summary>
    public Color drawColor => color * tintColor;

    public Canvas? canvas
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c != null && c.enabled) return c;
            }
            return null;
        }
    }

    /// <summary>Whether a screen point falls on this graphic, rotation and scale included; subclasses may refine it.</summary>
    public virtual bool Raycast(Vector2 screenPoint) => rectTransform.ContainsScreenPoint(screenPoint);

    public virtual void SetNativeSize() { }

    protected internal override void OnEnable() => LayoutRebuilder.MarkLayoutForRebuild(rectTransform);

    protected internal override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(rectTransform);

    public void CrossFadeColor(Color target) => tintColor = target;
}
