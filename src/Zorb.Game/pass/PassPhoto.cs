/*
 * Fills the picture of one pass prize entry and returns its details. Fill first cancels and blanks
 * the view, then picks a branch by the cell's track code. Currencies take a sprite from the
 * screen's IPassIcons and are done at once in Currency; flowers, frames, furniture and clothes ask
 * RemoteTextureManager and are finished later by Arrived. PassSmallItem works from item codes but
 * shares Furniture, Cloth and Amount, so a change there shows in both.
 */
using System.Globalization;

namespace Zorb.Game;

/// <summary>The currency pictures a pass screen's template gives it.</summary>
public interface IPassIcons
{
    /// <summary>
    /// A null picture leaves the view hidden, though the entry's text is still set.
    /// </summary>
    Sprite? Diamond { get; }
    Sprite? Coin { get; }
    Sprite? Power { get; }
    Sprite? Medal { get; }
    Sprite? Clover { get; }
}

/// <summary>
/// A track entry's picture and details, one rule for the level cells and the preview: currencies at
/// once, the rest when their picture arrives, set only on a view that has none yet.
/// </summary>
public static class PassPhoto
{
    /// <summary>Detail kinds of the prize details.</summary>
    public const int Plain = 0, FrameKind = 1, FlowerKind = 2, TrackClover = 3, SmallClover = 4, ClothKind = 7;

    /// <summary>
    /// Returns before a remote picture has arrived. With a null view the details are still filled,
    /// but no picture is requested.
    /// </summary>
    public static CellInfo Fill(RawImage? view, PrizeCell cell, GameObject? loading, IPassIcons icons)
    {
        var info = new CellInfo();
        // Must come before the switch: Currency turns it off again within this call, while a
        // remote picture leaves it on until Arrived.
        loading?.SetActive(true);
        if (view != null)
        {
            // Requests are tied to the view's game object. An earlier one left running could put
            // its picture into the blanked view, and Arrived would then refuse the right one.
            RemoteTextureManager.Instance?.CancelTask(view.gameObject);
            view.texture = null;
            view.enabled = false;
        }
        var loader = RemoteTextureManager.Instance;
        switch (cell.id)
        {
            case PassPrizes.Diamonds: Currency(view, loading, icons.Diamond, info, Amount(cell.count, 11051)); break;
            case PassPrizes.Coins: Currency(view, loading, icons.Coin, info, Amount(cell.count, 11052)); break;
            case PassPrizes.Power: Currency(view, loading, icons.Power, info, Amount(cell.count, 11053)); break;
            // The unit text follows the count: 1 takes text 11210, 2 takes 11123.
            case PassPrizes.Medals: Currency(view, loading, icons.Medal, info, Amount(cell.count, cell.count < 2 ? 11210 : 11123)); break;
            case PassPrizes.Clover:
                Currency(view, loading, icons.Clover, info, Amount(cell.count, cell.count < 2 ? 11580 : 11583));
                // Set after the call, because Currency writes Plain.
                info.type = TrackClover;
                break;
            case PassPrizes.Flowers:
                info.descript = Amount(cell.count, 11552);
                info.type = FlowerKind;
                if (view != null) loader?.AddPassPicTask(cell.flowerID.ToString(CultureInfo.InvariantCulture) + "_f.png", view.gameObject, t => Arrived(view, loading, t));
                break;
            case PassPrizes.Frame:
                var frame = PortraitFrameMeta.Get(cell.frameID);
                info.descript = frame is null ? "" : TextContentMeta.GetText(frame.NameID);
                info.type = FrameKind;
                if (view != null && frame != null) loader?.AddPassPicTask(frame.FramePic + "_part.png", view.gameObject, t => Arrived(view, loading, t));
                break;
            case PassPrizes.Furniture:
                if (FurnitureMeta.Get(cell.furnitureID) is { } f)
                {
                    Furniture(info, f);
                    if (view != null) loader?.AddFunitureSmallPicTask(f.FurnitureFileName, view.gameObject, t => Arrived(view, loading, t));
                }
                break;
            case PassPrizes.Clothing:
                if (AvatarClothesMeta.Get(cell.clothID) is { } c)
                {
                    Cloth(info, c);
                    if (view != null) loader?.AddAvatarSmallPicTask(c.File, view.gameObject, t => Arrived(view, loading, t));
                }
                break;
        }
        return info;
    }

    /// <summary>The count under a track entry: a blank for frames, furniture and clothes.</summary>
    public static string CountText(PrizeCell cell) =>
        cell.id is PassPrizes.Frame or PassPrizes.Furniture or PassPrizes.Clothing ? " " : cell.count.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A diamond price above 0 wins; otherwise the dollar price is shown and isCoin is set. With
    /// PriceDiamond1 0 and PriceDollar1 1200 the value is "1,200" and isCoin is true.
    /// </summary>
    internal static void Furniture(CellInfo info, FurnitureMeta f)
    {
        info.descript = FurnitureNameMeta.GetName(f.FurnitureNameId);
        info.furnitureValue = (f.PriceDiamond1 > 0 ? f.PriceDiamond1 : f.PriceDollar1).ToString("N0", CultureInfo.InvariantCulture);
        info.isCoin = f.PriceDiamond1 <= 0;
        info.furnitureName = f.FurnitureFileName;
        info.type = Plain;
    }

    internal static void Cloth(CellInfo info, AvatarClothesMeta c)
    {
        info.descript = c.Name;
        info.furnitureValue = c.Price.ToString("N0", CultureInfo.InvariantCulture);
        info.isCash = true;
        info.furnitureName = c.File;
        info.type = ClothKind;
    }

    internal static string Amount(int count, int unitText) =>
        string.Format(CultureInfo.InvariantCulture, "{0} {1}", count, TextContentMeta.GetText(unitText));

    /// <summary>
    /// The text and kind are set before the early return, so they survive a missing view or icon.
    /// </summary>
    static void Currency(RawImage? view, GameObject? loading, Sprite? icon, CellInfo info, string descript)
    {
        info.descript = descript;
        info.type = Plain;
        loading?.SetActive(false);
        if (view == null || icon == null) return;
        view.texture = icon.texture;
        view.enabled = true;
    }

    static void Arrived(RawImage view, GameObject? loading, Texture2D texture)
    {
        // Tested again because this runs from a callback, after Fill has returned.
        if (view == null) return;
        loading?.SetActive(false);
        // The first picture stays; a later one only hides the loading object.
        if (view.texture != null) return;
        view.texture = texture;
        view.enabled = true;
    }
}
