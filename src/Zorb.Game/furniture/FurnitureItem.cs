namespace Zorb.Game;

/// <summary>A furniture cell of a prepared template: the item's small picture, loaded for this cell.</summary>
public sealed class FurnitureItem : MonoBehaviour
{
    /// <summary>Where the picture goes; the cell's own picture when unset.</summary>
    public RawImage? pic;

    /// <summary>Fills the cell with the small picture of furniture <paramref name="bean"/>.id; a missing picture leaves it empty.</summary>
    public void Init(StockBean bean)
    {
        pic ??= GetComponent<RawImage>();
        if (pic == null) return;
        pic.texture = null;
        pic.enabled = false;
        var loader = RemoteTextureManager.Instance;
        if (loader is null || FurnitureMeta.Get(bean.id) is not { } row || row.FurnitureFileName.Length == 0) return;
        loader.AddFunitureSmallPicTask(row.FurnitureFileName, this, OnPicture);
    }

    void OnPicture(Texture2D texture)
    {
        if (pic == null) return;
        pic.texture = texture;
        pic.enabled = true;
    }

    protected override void OnDestroy() => RemoteTextureManager.Instance?.CancelTask(this);
}
