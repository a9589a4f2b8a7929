using System.Globalization;

namespace Zorb.Game;

/// <summary>A furniture reward: the piece's small picture and how many came; the count shows with the picture.</summary>
public sealed class FurnitureItem : MonoBehaviour
{
    public RawImage? rimPhoto;
    public Text? txtCount;

    /// <summary>Asks for the small picture of furniture <paramref name="bean"/>.id; a missing picture or row leaves the item empty.</summary>
    public void Init(StockBean bean)
    {
        if (rimPhoto == null) return;
        RemoteTextureManager.Instance?.CancelTask(rimPhoto.gameObject);
        rimPhoto.texture = null;
        rimPhoto.enabled = false;
        if (txtCount != null) txtCount.text = "";
        var loader = RemoteTextureManager.Instance;
        if (loader is null || FurnitureMeta.Get(bean.id) is not { } row || row.FurnitureFileName.Length == 0) return;
        var photo = rimPhoto;
        int count = bean.count;
        loader.AddFunitureSmallPicTask(row.FurnitureFileName, photo.gameObject, texture =>
        {
            if (!photo) return;
            photo.texture = texture;
            photo.enabled = true;
            if (txtCount != null) txtCount.text = count.ToString(CultureInfo.InvariantCulture);
        });
    }

    protected override void OnDisable()
    {
        if (rimPhoto != null) RemoteTextureManager.Instance?.CancelTask(rimPhoto.gameObject);
    }
}
