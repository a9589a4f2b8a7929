namespace Zorb.Platform.UI;

/// <summary>Base of everything the UI draws: a colour and whether it catches pointer raycasts.</summary>
public abstract class Graphic : Behaviour
{
    Color colorV = Color.white;
    public Color color { get => colorV; set => Redraw.Set(ref colorV, value); }
    public bool raycastTarget = true;

    /// <summary>The UI shader variant to draw with (<see cref="Material.UIGrey"/>); null draws the usual way.</summary>
    Material? materialV;
    public Material? material { get => materialV; set => Redraw.Set(ref materialV, value); }

    /// <summary>The tint a selectable's transition lays over <see cref="color"/>.</summary>
    Color tintColorV = Color.white;
    public Color tintColor { get => tintColorV; set => Redraw.Set(ref tintColorV, value); }

    /// <summary>The control whose state tints this graphic; the draw list asks it for the tint of the moment.</summary>
    internal Selectable? tintedBy;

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

    /// <summary>Whether a screen point falls on this graphic, rotation and scale included.</summary>
    public bool Raycast(Vector2 screenPoint) => Raycast(screenPoint, rectTransform.localToWorldMatrix);

    /// <summary>The hit test against a known local-to-screen matrix; subclasses may refine the shape.</summary>
    public virtual bool Raycast(Vector2 screenPoint, in Matrix4x4 localToWorld) =>
        ToLocal(screenPoint, localToWorld, out var local) && rectTransform.rect.Contains(local);

    /// <summary>A screen point in the graphic's local space; false when the matrix cannot be inverted.</summary>
    protected static bool ToLocal(Vector2 screenPoint, in Matrix4x4 m, out Vector2 local)
    {
        if (m.M12 == 0 && m.M21 == 0 && m.M11 != 0 && m.M22 != 0)
            local = new Vector2((screenPoint.X - m.M41) / m.M11, (screenPoint.Y - m.M42) / m.M22);
        else if (Matrix4x4.Invert(m, out var inv))
            local = Vector2.Transform(screenPoint, inv);
        else
        {
            local = default;
            return false;
        }
        return true;
    }

    public virtual void SetNativeSize() { }

    protected internal override void OnEnable()
    {
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        transform.MarkBoundsStale();  // a graphic that may draw beyond its rectangle keeps its subtree from being culled
    }

    protected internal override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(rectTransform);

    public void CrossFadeColor(Color target) => tintColor = target;

    UIMesh? customMesh;
    bool meshDirty = true;

    protected internal override void OnCloned() => meshDirty = true;

    /// <summary>Asks for <see cref="OnPopulateMesh"/> to run again before the next draw.</summary>
    public void SetVerticesDirty()
    {
        meshDirty = true;
        Redraw.Mark();
    }

    /// <summary>
    /// Fills <paramref name="mesh"/> with the triangles to draw and returns true, or returns false to
    /// be drawn the usual way (a sprite, a texture, a text).
    /// </summary>
    protected virtual bool OnPopulateMesh(UIMesh mesh) => false;

    /// <summary>Whether what the last mesh was built from changed unannounced (its rectangle, its sprite).</summary>
    protected virtual bool MeshStale() => false;

    /// <summary>The custom triangles of this graphic for the renderer, or null when it draws the usual way.</summary>
    public UIMesh? GetCustomMesh()
    {
        if (!meshDirty && !MeshStale()) return customMesh;
        meshDirty = false;
        var mesh = customMesh ?? new UIMesh();
        mesh.Clear();
        customMesh = OnPopulateMesh(mesh) ? mesh : null;
        return customMesh;
    }
}
