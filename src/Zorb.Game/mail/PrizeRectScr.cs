/*
 * Fills one prize cell: Init picks the currency or the furniture side by its index and hides the
 * other, since a cell can be filled again. The furniture picture loads through
 * RemoteTextureManager, and OnDisable calls that load off.
 */
using System.Globalization;

namespace Zorb.Game;

/// <summary>A prize cell: a currency (1 badges, 2 diamonds, 3 gold, 4 power) with its count, or a furniture thumbnail with its name.</summary>
public sealed class PrizeRectScr : MonoBehaviour
{
    /// <summary>
    /// Text ids of the units, read at index - 1 just as imgList is, so index 2 takes 11051 and the
    /// second picture.
    /// </summary>
    static readonly int[] Units = [11123, 11051, 11052, 11053];

    /// <summary>The currency pictures for the indexes 1 to 4.</summary>
    public List<Sprite?> imgList = new();
    public Image? img;
    public RawImage? furniture;
    public Text? text;

    public void Init(int index, int count, string furnitureName, string furnitureFileName)
    {
        if (index is >= 1 and <= 4)
        {
            if (furniture != null) furniture.gameObject.SetActive(false);
            if (img != null)
            {
                img.gameObject.SetActive(true);
                if (index - 1 < imgList.Count) img.sprite = imgList[index - 1];
            }
            if (text != null) text.text = count.ToString(CultureInfo.InvariantCulture) + " " + TextContentMeta.GetText(Units[index - 1]);
            return;
        }
        img?.gameObject.SetActive(false);
        if (text != null) text.text = SystemMailBlocks.CellName(furnitureName ?? "");
        if (furniture == null) return;
        furniture.gameObject.SetActive(true);
        furniture.texture = null;
        // Fully transparent until the callback sets the picture, so the untextured image does not
        // show as a white rectangle; with an empty file name it stays that way.
        furniture.color = new(1, 1, 1, 0);
        var pic = furniture;
        if (!string.IsNullOrEmpty(furnitureFileName))
            RemoteTextureManager.Instance?.AddFunitureSmallPicTask(furnitureFileName, pic, tex =>
            {
                if (pic == null) return;
                pic.texture = tex;
                pic.color = new(1, 1, 1, 1);
            });
    }

    protected override void OnDisable()
    {
        if (furniture != null) RemoteTextureManager.Instance?.CancelTask(furniture);
    }
}
