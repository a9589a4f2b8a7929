/*
 * Keeps the outfit consistent when one item goes on or comes off: conflicting slots are emptied,
 * their records set to 0, and defaults asked for where the body would be left uncovered. WearCloth
 * calls WearAndRemove, which writes through Record and so keeps the saved records and the
 * worn-item map in step. The order inside each case matters, because IsSlotWear reads records that
 * earlier lines have just changed.
 */
using static Zorb.Game.AvatarRules;

namespace Zorb.Game;

public sealed partial class AvatarViewCore
{
    /// <summary>
    /// The wearing rules, run after the item's own wardrobe slot was emptied (taking off) and before
    /// its recipe goes on (putting on). Each is-worn check reads the records written before it.
    /// </summary>
    public void WearAndRemove(int slot, int id, bool isWear, string text)
    {
        switch (slot)
        {
            case Up101:
                Record(Top, 0, text); Record(Up103, 0, text); Record(Dress, 0, text); Record(Pants, 0, text);
                if (isWear)
                {
                    Empty("Up102", "Up103", "Dress104", "Pants105");
                    Record(Up101, id, text);
                }
                else
                {
                    Empty("Up103", "Dress104");
                    // Up101 covers top and bottom together, so taking it off asks for both
                    // defaults.
                    WearDefaultCloth(true, true, false);
                    Record(Up101, 0, text);
                }
                break;
            case Top or Up103:
                Empty("Up101");
                Record(Up101, 0, text);
                // The default top is not recorded, and the bottom is left alone; WearCloth still
                // puts its recipe on.
                if (isWear && id == DefaultTop) break;
                if (!isWear) Record(slot, 0, text);
                // The item going into the top slot is the top: asking for the default there would replace it.
                if (!(isWear && slot == Top) && !IsSlotWear(Top)) WearDefaultCloth(true, false, false);
                // Example: a top replaces a worn Up101. Dress and Pants already have record 0, so
                // the default trousers are asked for and the legs are not left bare.
                if (!IsSlotWear(Dress) && !IsSlotWear(Pants)) WearDefaultCloth(false, true, false);
                if (isWear) Record(slot, id, text);
                break;
            case Dress:
                Empty("Up101", "Pants105");
                Record(Up101, 0, text); Record(Pants, 0, text);
                if (!isWear) Record(Dress, 0, text);
                // Dress replaces the trousers but not the top, so a missing top is filled with the
                // default.
                if (!IsSlotWear(Top)) WearDefaultCloth(true, false, false);
                if (isWear) Record(Dress, id, text);
                else WearDefaultCloth(false, true, false);
                break;
            case Pants:
                Record(Up101, 0, text); Record(Dress, 0, text);
                Empty("Up101", "Dress104");
                if (isWear && id == DefaultPants) break;
                if (!isWear) Record(Pants, 0, text);
                if (!IsSlotWear(Top)) WearDefaultCloth(true, false, false);
                if (isWear) Record(Pants, id, text);
                else WearDefaultCloth(false, true, false);
                break;
            case AvatarRules.Hair:
                WearHair(id, isWear);
                break;
            // These slots conflict with no other, so one record is enough. Hair is caught by the
            // case above.
            case >= Sock and <= AvatarRules.Skin:
                if (!isWear) Empty(FormatSLotname(slot));
                Record(slot, isWear ? id : 0, text);
                break;
        }
    }

    /// <summary>
    /// The colour comes from the old hair record, not from the text passed to the rules, so it
    /// survives a change of hair.
    /// </summary>
    void WearHair(int id, bool isWear)
    {
        string colour = saveSlotDic.TryGetValue(AvatarRules.Hair, out var hair) ? hair.msg : "";
        if (isWear)
        {
            Record(AvatarRules.Hair, id, colour);
            if (id != DefaultHair && P.IsHaveAvatar(id) && colour.Length > 0) SetHairColor(colour.Split('|'));
            return;
        }
        // Hair that is taken off is recorded as the default hair, not as 0, unlike a top or
        // trousers.
        Record(AvatarRules.Hair, DefaultHair, colour);
        if (!IsSlotWear(Top) && !IsSlotWear(Up101)) WearDefaultCloth(true, false, false);
        if (!IsSlotWear(Dress) && !IsSlotWear(Pants) && !IsSlotWear(Up101)) WearDefaultCloth(false, true, false);
        WearDefaultCloth(false, false, true);
    }

    /// <summary>The record of a slot becomes (id, text); the worn-item map follows when it holds the slot.</summary>
    void Record(int slot, int id, string text)
    {
        saveSlotDic[slot] = new AvatarSlotBean { slot = slot, id = id, msg = text };
        if (slotClothDic.ContainsKey(slot)) slotClothDic[slot] = id;
    }

    void Empty(params string[] wardrobeSlots) => avatar?.ClearWardrobeSlots(wardrobeSlots);
}
