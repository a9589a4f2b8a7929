/*
 * Holds the outfit being tried on and turns a choice into an item that is loaded, worn and
 * recorded. Init fills the lists and, at the end of the frame, starts on the saved outfit. From
 * then on SelectSlot followed by SelectModel writes the worn-item map and asks avatarViewModel for
 * the item. Its assets arrive through LoadIntoLibrary, and the final one leads to WearCloth, the
 * wearing rules and a rebuild. slotCount tracks the put-ons awaited before the opening callback
 * may run. After Clean, pending coroutines end without effect.
 */
using System.Collections;
using static Zorb.Game.AvatarRules;

namespace Zorb.Game;

/// <summary>
/// The dressing room's core: the current and the saved outfit, the owned and shop lists, and the
/// avatar package driven by the wearing rules. One per opening of the avatar panel.
/// </summary>
public sealed partial class AvatarViewCore : MonoBehaviour
{
    public const float FirstLoadWait = 1.5f, FirstLoadWaitLow = 3f, LowRebuildWait = 1.5f, ShapeReadWait = 0.05f;

    public GameObject? loadingGo;
    public readonly Dictionary<int, AvatarSlot> slotDic = new();
    /// <summary>Worn-item map: slot to item id, absent = 0.</summary>
    public readonly Dictionary<int, int> slotClothDic = new();
    /// <summary>The current outfit records: what a save sends.</summary>
    public readonly Dictionary<int, AvatarSlotBean> saveSlotDic = new();
    public ClothTypeUI? clothTypeUI;
    public HairTypeUI? hairTypeUI;
    public FaceTypeUI? faceTypeUI;
    public AvatarViewModel? avatarViewModel;
    public AvatarViewSave? avatarViewSave;
    /// <summary>
    /// The target of the next SelectModel. WearDefault also changes it, so call SelectSlot directly
    /// before SelectModel.
    /// </summary>
    public int[] CurrentSlot = [];
    public int CurrentModel;
    public AvatarPanelMgr? mgr;
    public AvatarCharacter? avatar;
    public readonly List<MeshHideAsset> meshList = new();
    public List<int> OwendList = new(), ShopList = new(), NewOwnedList = new();
    public List<AvatarSlotBean> oldSlotList = new();
    /// <summary>
    /// Slot to the item still on its way. SelectModel adds an entry, DoRebuild removes it, and
    /// cancelling takes off whatever is left here.
    /// </summary>
    public readonly Dictionary<int, int> loadingIndex = new();
    public CharacterSystem? characterSystem;
    Action? openCallBack;
    /// <summary>
    /// Null until ChangeDNA has read the shape values from the avatar; after that, values are
    /// changed in place.
    /// </summary>
    Dictionary<string, ShapeValue>? dnaDic;
    /// <summary>
    /// Recipes of the defaults, remembered by LoadDefault after their first put-on, so that later
    /// requests need no loading.
    /// </summary>
    WardrobeRecipe? defaultTop, defaultDown, defaultHair;
    public string[]? defaultHairColor, defaultSkinColor;
    bool isHaveTop, isHaveDown, isHaveHair;
    /// <summary>
    /// While true, IsSlotWear answers from the saved outfit and an empty put-on of selected
    /// trousers is ignored. It turns false just before the opening callback runs.
    /// </summary>
    public bool isFirstLoad = true;
    /// <summary>
    /// Put-ons still awaited before the room opens. Example: saved top, trousers, hair with id 0
    /// and skin give 4; hair and skin each take 1 off, and the default hair then asked for adds 1,
    /// leaving 3.
    /// </summary>
    public int slotCount;
    int lastID;
    /// <summary>
    /// Slot, then item, to the overlay name and slot hashes it registered: what
    /// ClearClothAssetCache needs to remove them again.
    /// </summary>
    public readonly Dictionary<int, Dictionary<int, ClothDate>> slotDataDic = new();
    /// <summary>
    /// Set once the single delayed read of the shape values has been scheduled.
    /// </summary>
    bool isFirstGet;
    Vector3 avatarPosition;
    /// <summary>Set by <see cref="Clean"/>: every pending step then does nothing.</summary>
    public bool cleaned { get; private set; }
    /// <summary>Items that could not be worn in this opening; a default among them is not asked for again.</summary>
    readonly HashSet<int> unwearable = new();

    static PlayerData P => PlayerData.Instance;
    static bool IsLow => RemoteTextureManager.Instance is { isLow: true };

    // ---- start ----

    public void Init(AvatarPanelMgr? mgr, AvatarCharacter avatar, List<AvatarSlotBean>? slotBeanList, Action? openCallBack)
    {
        this.mgr = mgr;
        this.avatar = avatar;
        this.openCallBack = openCallBack;
        // A copy of the list, so that adding to or removing from the caller's list does not alter
        // the saved outfit compared against here.
        oldSlotList = slotBeanList is null ? new() : new(slotBeanList);
        foreach (var row in AvatarTabMeta.GetAll())
        {
            // Rows 11, 12 and 13 get their slots whether displayed or not; other rows must have
            // isDisplay 1.
            if (row.isDisplay != 1 && row.ID is not (11 or 12 or 13)) continue;
            foreach (var s in row.SelectType) slotDic.TryAdd(s, new AvatarSlot());
        }
        if (clothTypeUI != null) clothTypeUI.view = this;
        if (faceTypeUI != null) faceTypeUI.view = this;
        hairTypeUI?.Init(this);
        avatarViewModel ??= GetComponent<AvatarViewModel>() ?? gameObject.AddComponent<AvatarViewModel>();
        avatarViewSave ??= GetComponent<AvatarViewSave>() ?? gameObject.AddComponent<AvatarViewSave>();
        avatarViewModel.Init(this);
        avatarViewSave.Init(this);
        characterSystem = avatar.characterSystem ?? CharacterSystem.current;
        avatarPosition = avatar.transform.localPosition;
        InitAvatarList();
        meshList.Clear();
        InitDefauleColor();
        AtEndOfFrame(InitWearInformation);
    }

    void InitAvatarList()
    {
        NewOwnedList = new();
        if (OwendList.Count == 0)
        {
            var stock = new List<AvatarStockBean>(P.GetAvatarStockAll());
            // Newest first. During the guide two items go in front of that: the second insert at 0
            // lands ahead of the first, giving trousers, top, then the stock.
            stock.Sort((a, b) => b.time.CompareTo(a.time));
            OwendList = stock.ConvertAll(s => s.id);
            if (GuideRuns(P))
            {
                OwendList.Insert(0, GuideTop);
                OwendList.Insert(0, GuidePants);
            }
        }
        // Needs OwendList filled first, since the owned ids are passed in to build the shop list.
        if (ShopList.Count == 0) ShopList = AvatarRules.ShopList(AvatarClothesMeta.GetAll(), new HashSet<int>(OwendList), NetWork.SystemTime);
    }

    /// <summary>
    /// The row with NameId 1 is the default colour of its type. Must run before
    /// InitWearInformation, which falls back on the default hair colour.
    /// </summary>
    void InitDefauleColor()
    {
        foreach (var row in AvatarColorMeta.GetAll())
        {
            if (row.NameId != 1) continue;
            if (row.Type == 1) defaultHairColor = row.ColorValue;
            else if (row.Type == 2) defaultSkinColor = row.ColorValue;
        }
    }

    void InitWearInformation()
    {
        // Starts at one put-on per saved record; the loop takes off those that load no model.
        slotCount = oldSlotList.Count;
        foreach (var record in oldSlotList)
        {
            switch (record.slot)
            {
                case Top: isHaveTop = true; break;
                case Dress or Pants: isHaveDown = true; break;
                // One item covers both halves of the body, so neither default is needed.
                case Up101: isHaveTop = isHaveDown = true; break;
                case AvatarRules.Hair:
                    string[]? colour;
                    if (record.id != 0)
                    {
                        isHaveHair = true;
                        colour = record.msg.Length > 0 ? record.msg.Split('|') : defaultHairColor;
                    }
                    else
                    {
                        colour = defaultHairColor;
                        slotCount--;
                    }
                    // This also writes the hair record, which the assignment after the switch
                    // replaces with the saved text. Showing the default colour for an empty text
                    // therefore does not count as a change to save.
                    SetHairColor(colour);
                    break;
                case AvatarRules.Skin:
                    // Skin is a colour and loads no model, so no put-on will ever count it down.
                    slotCount--;
                    if (record.msg.Length > 0) SetSkinColor(record.msg.Split('|'));
                    break;
            }
            // An empty record of another slot has nothing to put on: counted, it would keep the room shut.
            if (record.id == 0 && record.slot is not (AvatarRules.Hair or AvatarRules.Skin)) slotCount--;
            // Recorded before the selection, so an item worn (or refused) at once ends as a later load would.
            saveSlotDic[record.slot] = new AvatarSlotBean { slot = record.slot, id = record.id, msg = record.msg };
            if (record.id != 0)
            {
                SelectSlot([record.slot]);
                SelectModel(record.id, true);
            }
        }
        if (GuideRuns(P))
        {
            isHaveTop = true;
            SelectSlot([Top]);
            SelectModel(GuideTop, true);
            SetHairColor(defaultHairColor);
        }
        // Comes after the loop, when it is known which of top, bottom and hair the saved outfit
        // leaves open.
        WearDefaultCloth(!isHaveTop, !isHaveDown, !isHaveHair);
    }

    // ---- selecting ----

    public void SelectSlot(int[] slots)
    {
        CurrentSlot = slots;
        CurrentModel = 0;
    }

    public void SelectModel(int modelId, bool isUpdateModelList)
    {
        // The worn-item map is written before the model arrives, so IsBuy sees a choice at once.
        // An id of 0 means taking off.
        if (cleaned) return;
        CurrentModel = modelId;
        // The loop keeps the array it started with, so a default asked for along the way, which
        // replaces CurrentSlot, does not disturb it.
        foreach (var s in CurrentSlot)
        {
            slotClothDic[s] = modelId;
            RefreshList(isUpdateModelList, modelId);
            // Entered before the loader is asked: an item that is worn at once removes its entry
            // in DoRebuild, and an entry made afterwards would stay as if still loading.
            if (modelId > 0) loadingIndex[s] = modelId;
            else loadingIndex.Remove(s);
            avatarViewModel?.SelectModel(s, modelId);
            loadingGo?.SetActive(true);
        }
    }

    public void RefreshList(bool isUpdateModelList, int modelId)
    {
        if (isUpdateModelList) FirstShownList()?.RefreshModel(modelId, false);
    }

    /// <summary>The first shown list among clothes, hair and face.</summary>
    internal AvatarTypeList? FirstShownList()
    {
        if (clothTypeUI != null && clothTypeUI.gameObject.activeInHierarchy) return clothTypeUI;
        if (hairTypeUI != null && hairTypeUI.gameObject.activeInHierarchy) return hairTypeUI;
        if (faceTypeUI != null && faceTypeUI.gameObject.activeInHierarchy) return faceTypeUI;
        return null;
    }

    // ---- registering a bundle ----

    public void LoadIntoLibrary(object asset, bool isEnd, AvatarClothesMeta meta)
    {
        if (cleaned || characterSystem == null) return;
        // Defaults are not recorded, so ClearClothAssetCache cannot remove their assets and their
        // remembered recipes stay usable.
        bool recorded = !IsDefault(meta.ClothID);
        switch (asset)
        {
            case RaceAsset race:
                characterSystem.AddRace(race);
                characterSystem.RefreshRaces();
                break;
            case SlotAsset slot:
                characterSystem.AddSlot(slot);
                if (recorded) ClothDateOf(meta).slotHash.Add(slot.nameHash);
                break;
            case OverlayAsset overlay:
                characterSystem.AddOverlay(overlay);
                if (recorded) ClothDateOf(meta).overlayName = overlay.name;
                break;
            case WardrobeRecipe recipe:
                // Hides wait in meshList until a recipe arrives and are then attached to it, so in
                // a bundle they have to come before the recipe.
                if (meshList.Count > 0)
                {
                    // A bundle worn again from memory hands over the same recipe: its hides are not added twice.
                    foreach (var hide in meshList)
                        if (!recipe.meshHides.Contains(hide)) recipe.meshHides.Add(hide);
                    meshList.Clear();
                }
                characterSystem.AddRecipe(recipe);
                break;
            case MeshHideAsset hide:
                // A hide is tied to a slot of the built avatar by name; before the first build
                // there is nothing to match.
                if (avatar is { isBuilt: true })
                    foreach (var s in avatar.BuiltSlots)
                        if (s.slotName == hide.targetSlot) hide.asset = s;
                meshList.Add(hide);
                break;
        }
        // Everything before the final asset is just registered. Wearing waits for the end because
        // the recipe is looked up by name in the library.
        if (!isEnd) return;
        // Trousers and shoes affect each other's length, so they choose their recipe in
        // FormatPantLength.
        if (meta.Slot is Pants or Shoes) FormatPantLength(meta.Slot, meta);
        else PutOn(characterSystem.FindRecipe(RecipeName(meta)), meta.Slot, meta.ClothID, "");
        if (meta.Slot == AvatarRules.Hair) hairTypeUI?.InitColorPanel(meta);
    }

    ClothDate ClothDateOf(AvatarClothesMeta meta)
    {
        // Both levels are created on demand, so the assets of one item collect in the same entry.
        if (!slotDataDic.TryGetValue(meta.Slot, out var inner)) slotDataDic[meta.Slot] = inner = new();
        if (!inner.TryGetValue(meta.ClothID, out var date)) inner[meta.ClothID] = date = new ClothDate();
        return date;
    }

    /// <summary>An item's own put-on; without its recipe the item cannot be worn.</summary>
    void PutOn(WardrobeRecipe? recipe, int slot, int id, string text)
    {
        if (recipe is null) Unwearable(slot, id, "no recipe");
        else WearCloth(recipe, slot, id, text);
    }

    /// <summary>
    /// An item that cannot be worn (no row, no recipe, its bundle failing) is taken off; during the
    /// first load it counts as put on, so one broken item never keeps the dressing room shut.
    /// </summary>
    public void Unwearable(int slot, int id, string why)
    {
        if (cleaned) return;
        Debug.LogOnce($"avatar.unwearable.{id}", $"avatar: item {id} in slot {slot} cannot be worn ({why}); left off");
        // Must come before WearCloth with null: that can ask for defaults, and a broken default
        // not yet in unwearable would be requested over and over.
        LoadFailed(slot, id);
        // Clears the map just when it still holds this item, so a newer choice for the slot is
        // kept.
        if (slotClothDic.TryGetValue(slot, out var held) && held == id) slotClothDic[slot] = 0;
        WearCloth(null, slot, id, "");
    }

    /// <summary>
    /// The item's model did not load: during the first load it counts as put on, so a saved or
    /// default item whose bundle fails never keeps the dressing room shut; a default is not asked for again.
    /// </summary>
    public void LoadFailed(int slot, int id)
    {
        if (cleaned) return;
        if (id > 0) unwearable.Add(id);
        // A waiting open callback is the sign that the first load is still going on.
        if (openCallBack != null) CountPutOn();
    }

    // ---- putting on and taking off ----

    public void WearCloth(WardrobeRecipe? recipe, int slot, int id, string text)
    {
        if (cleaned || avatar == null) return;
        // No recipe means taking off: the wardrobe slot is emptied, then the rules record it and
        // ask for defaults, then the avatar is rebuilt.
        if (recipe is null)
        {
            if (slot == Shoes)
            {
                // Shoes coming off lower the avatar again, and trousers lengthened for them go
                // back to their own length.
                CharacterUp(AvatarClothesMeta.Get(slotClothDic.GetValueOrDefault(Shoes)), false);
                RevertPanet();
            }
            // During the first load an empty result must not strip trousers that are already
            // chosen. Unwearable sets the map entry to 0 beforehand, so a broken pair gets past
            // this check.
            if (isFirstLoad && slot == Pants && slotClothDic.GetValueOrDefault(Pants) != 0) return;
            avatar.ClearWardrobeSlot(FormatSLotname(slot));
            WearAndRemove(slot, id, false, text);
            Rebuild(slot);
            return;
        }
        if (slot == Shoes) CharacterUp(AvatarClothesMeta.Get(id), true);
        // The rules go first because they empty the conflicting wardrobe slots; the recipe then
        // goes onto a cleared avatar and the rebuild shows both.
        WearAndRemove(slot, id, true, text);
        avatar.PutOnRecipe(recipe);
        Rebuild(slot);
        if (openCallBack != null) CountPutOn();
        LoadDefault(id);
        if (id == GuidePants && slot == Pants && GuideRuns(P))
        {
            NetWork.Instance?.SendMsg("avatar_guide", 2);
            GuideMgr.Instance?.InitSpace(AvatarGuide.SpaceSave);
        }
        if (id != lastID)
        {
            if (lastID != 0)
            {
                int previous = lastID;
                // lastID is shared by all slots, but the lookup uses the slot of the new item. A
                // previous item from another slot is not found there and keeps its assets.
                AtEndOfFrame(() => ClearClothAssetCache(slot, previous));
            }
            lastID = id;
        }
    }

    void CountPutOn()
    {
        slotCount--;
        if (slotCount > 0) return;
        // Further put-ons during the wait can start this more than once; the first to finish
        // clears openCallBack and the rest return.
        Wait(IsLow ? FirstLoadWaitLow : FirstLoadWait, () => AtEndOfFrame(() =>
        {
            if (openCallBack is not { } done) return;
            // Switched before the callback runs, so that IsSlotWear already reads the current
            // records there.
            isFirstLoad = false;
            openCallBack = null;
            done();
        }));
    }

    void LoadDefault(int id)
    {
        // Runs after the put-on, when the recipe is in the library; ids other than the three
        // defaults are ignored.
        if (!IsDefault(id) || characterSystem == null || AvatarClothesMeta.Get(id) is not { } row) return;
        var recipe = characterSystem.FindRecipe(RecipeName(row));
        if (id == DefaultTop) defaultTop = recipe;
        else if (id == DefaultPants) defaultDown = recipe;
        else defaultHair = recipe;
    }

    void Rebuild(int slot)
    {
        // Low-end devices rebuild after 1.5 seconds, others at once, so on low-end the slot stays
        // in loadingIndex for longer.
        if (IsLow) Wait(LowRebuildWait, () => DoRebuild(slot));
        else DoRebuild(slot);
    }

    void DoRebuild(int slot)
    {
        if (avatar == null) return;
        avatar.RebuildAvatar();
        // The entry goes before the button refresh at the end of the frame.
        loadingIndex.Remove(slot);
        AtEndOfFrame(RefreshButtonState);
    }

    public void RefreshButtonState()
    {
        avatarViewSave?.RefreshSaveButton();
        loadingGo?.SetActive(avatarViewModel != null && avatarViewModel.IsLoading());
    }

    /// <summary>The defaults that the rules ask for; one that could not be worn is not asked for again.</summary>
    public void WearDefaultCloth(bool top, bool bottom, bool hair)
    {
        // During the guide no default top is asked for, since InitWearInformation puts the guide's
        // own top on.
        if (top && !GuideRuns(P)) WearDefault(defaultTop, Top, DefaultTop);
        if (bottom) WearDefault(defaultDown, Pants, DefaultPants);
        if (hair) WearDefault(defaultHair, AvatarRules.Hair, DefaultHair);
    }

    void WearDefault(WardrobeRecipe? known, int slot, int id)
    {
        // A remembered recipe goes straight on, without a load, a record or a count. The caller's
        // rebuild makes it visible.
        if (known != null) { avatar?.PutOnRecipe(known); return; }
        if (unwearable.Contains(id)) return;
        // The room must wait for this extra item. Once it has opened, CountPutOn is no longer
        // called and the count has no effect.
        slotCount++;
        SelectSlot([slot]);
        SelectModel(id, false);
    }

    // ---- trouser lengths and shoes ----

    void FormatPantLength(int slot, AvatarClothesMeta meta)
    {
        var cs = characterSystem!;
        if (slot == Pants)
        {
            if (!IsLengthTrousers(meta)) { PutOn(cs.FindRecipe(RecipeName(meta)), Pants, meta.ClothID, ""); return; }
            // The longer demand wins. If the trousers' own length were 3 and the worn shoes asked
            // for 5, n would be 5 and the recipe for length 5 is put on; shoes asking for 2 would
            // leave 3.
            float n = TrouserLength(meta);
            if (AvatarClothesMeta.Get(slotClothDic.GetValueOrDefault(Shoes)) is { Slot: Shoes } shoes && KindCode(shoes) == LengthShoes
                && ShoeTrouserLength(shoes) > n) n = ShoeTrouserLength(shoes);
            PutOn(cs.FindRecipe(LengthRecipeName(meta, n)), Pants, meta.ClothID, LengthText(n));
            return;
        }
        // Trousers already worn are refitted to the new shoes first, and the shoes go on after
        // that.
        if (AvatarClothesMeta.Get(slotClothDic.GetValueOrDefault(Pants)) is { } trousers && IsLengthTrousers(trousers))
        {
            float n = Math.Max(TrouserLength(trousers), ShoeTrouserLength(meta));
            // A length the trousers lack takes them off.
            WearCloth(cs.FindRecipe(LengthRecipeName(trousers, n)), Pants, trousers.ClothID, LengthText(n));
        }
        PutOn(cs.FindRecipe(RecipeName(meta)), Shoes, meta.ClothID, "");
    }

    /// <summary>
    /// Puts the recipe of the trousers' own length back on. Trousers without lengths, or without
    /// that recipe, stay as they are; WearCloth rebuilds afterwards.
    /// </summary>
    void RevertPanet()
    {
        if (characterSystem == null || AvatarClothesMeta.Get(slotClothDic.GetValueOrDefault(Pants)) is not { } trousers
            || !IsLengthTrousers(trousers)) return;
        if (characterSystem.FindRecipe(LengthRecipeName(trousers, TrouserLength(trousers))) is { } own) avatar?.PutOnRecipe(own);
    }

    void CharacterUp(AvatarClothesMeta? meta, bool isUp)
    {
        if (avatar == null) return;
        var p = avatar.transform.localPosition;
        // Keeps x, lifts y by the shoe height and sets z to 0; without shoes y returns to 0.
        avatar.transform.localPosition = new Vector3(p.X, isUp && meta != null ? ShoeHeight(meta) : 0, 0);
        if (!isUp || meta == null)
        {
            ChangeDNA(HeelHigh, 0);
            ChangeDNA(HeelLow, 0);
            return;
        }
        switch (HeelKind(meta))
        {
            case 2:
                // The check matters before the shape values are read: an unconditional zero would
                // start the one delayed read, and the 1 that follows would be dropped by
                // ChangeDNA.
                if (DnaIsOne(HeelLow)) ChangeDNA(HeelLow, 0);
                ChangeDNA(HeelHigh, 1);
                break;
            case 1:
                if (DnaIsOne(HeelHigh)) ChangeDNA(HeelHigh, 0);
                ChangeDNA(HeelLow, 1);
                break;
            default:
                ChangeDNA(HeelHigh, 0);
                ChangeDNA(HeelLow, 0);
                break;
        }
    }

    bool DnaIsOne(string name) => dnaDic != null && dnaDic.TryGetValue(name, out var v) && v.value == 1;

    void ChangeDNA(string name, float value)
    {
        // With the values at hand this just stores the number; showing it is left to the caller's
        // rebuild.
        if (dnaDic != null && dnaDic.TryGetValue(name, out var v)) { v.value = value; return; }
        // While the read is pending, further changes are dropped. The check also ends the call
        // when the avatar has no shape value of that name.
        if (isFirstGet) return;
        isFirstGet = true;
        // The first change is applied after the read, and as the caller's rebuild may be over by
        // then, this one does its own.
        Wait(ShapeReadWait, () =>
        {
            if (avatar == null) return;
            dnaDic = avatar.GetShapeValues();
            ChangeDNA(name, value);
            avatar.RebuildAvatar();
            avatar.RestartExpressions();
        });
    }

    // ---- colours ----

    public void SetHairColor(string[]? colour) => SetColour("Hair", AvatarRules.Hair, colour);
    public void SetSkinColor(string[]? colour) => SetColour("Skin", AvatarRules.Skin, colour);

    void SetColour(string name, int slot, string[]? colour)
    {
        if (avatar == null) return;
        string text = "";
        if (ParseColour(colour) is { } rgb)
        {
            var (r, g, b) = ColourValue(rgb);
            avatar.SetSharedColour(name, r, g, b, 1);
            text = ColourText(rgb);
        }
        else
        {
            // A null colour is a plain request to clear, so just malformed text is logged, once
            // per text.
            if (colour != null) Debug.LogOnce($"avatar.colour.{string.Join('|', colour)}", $"avatar: colour '{string.Join('|', colour)}' is not three numbers 0 to 255; cleared");
            avatar.ClearSharedColour(name);
        }
        avatar.ApplyColours();
        // Replaces the text and keeps the item id, so colouring the hair does not change which
        // hair is recorded. A cleared colour is stored as an empty text.
        saveSlotDic[slot] = new AvatarSlotBean { slot = slot, id = saveSlotDic.TryGetValue(slot, out var old) ? old.id : 0, msg = text };
        avatarViewSave?.RefreshSaveButton();
    }

    // ---- queries ----

    public bool IsBuy()
    {
        foreach (var id in slotClothDic.Values)
            if (id != 0 && !P.IsHaveAvatar(id)) return true;
        return false;
    }

    public bool IsSlotWear(int slot)
    {
        // In the first load the records fill up one by one, so a slot not reached yet would look
        // empty and a needless default would be requested. The saved outfit gives the full answer.
        if (isFirstLoad)
        {
            foreach (var r in oldSlotList)
                if (r.slot == slot) return r.id != 0;
            return false;
        }
        return saveSlotDic.TryGetValue(slot, out var b) && b.id != 0;
    }

    /// <summary>True when the current outfit equals the one last saved.</summary>
    public bool CheckSaveInformation()
    {
        // Hair compares item and colour, skin just its colour, and other slots just the item:
        // their text, such as a trouser length, does not make the outfit differ.
        foreach (var current in saveSlotDic.Values)
        {
            bool seen = false;
            foreach (var old in oldSlotList)
            {
                if (old.slot != current.slot) continue;
                seen = true;
                bool same = current.slot switch
                {
                    AvatarRules.Hair => current.id == old.id && current.msg == old.msg,
                    AvatarRules.Skin => current.msg == old.msg,
                    _ => current.id == old.id,
                };
                if (!same) return false;
            }
            // A slot the saved outfit lacks is a change when something is in it. The zero records
            // the rules write for conflicting slots are therefore not counted.
            if (!seen && (current.id != 0 || (current.slot == AvatarRules.Skin && current.msg.Length > 0))) return false;
        }
        return true;
    }

    // ---- owning, cancelling, showing ----

    public void AddOwend(int id)
    {
        NewOwnedList.Add(id);
        if (id != 0 && !OwendList.Contains(id)) OwendList.Insert(0, id);
        // Moves the item from the shop list to the front of the owned list, then adds it to the
        // player's stock, so IsHaveAvatar and IsBuy can answer from there.
        ShopList.RemoveAll(x => x == id);
        P.InitAvatarStock([new AvatarStockBean { id = id, time = 5 }]);
        avatarViewModel?.ChangeState(id);
    }

    public void OnClickCancleModel()
    {
        MusicTool.Instance?.PlaySound();
        avatarViewModel?.CancleLoading();
        // Runs over a copy, because SelectModel adds and removes entries of loadingIndex during
        // the loop.
        foreach (var (slot, id) in new Dictionary<int, int>(loadingIndex))
        {
            SelectSlot([slot]);
            SelectModel(0, true);
            avatarViewModel?.ChangeState(id);
        }
        AtEndOfFrame(RefreshButtonState);
    }

    public void ScrollToClothModel(AvatarClothesMeta meta)
    {
        mgr?.GoToClothPanel();
        AvatarTabMeta? tab = null;
        // There is no break, so the last matching tab is used; with no match the list of row 1
        // opens.
        foreach (var row in AvatarTabMeta.GetAll())
            if (Array.IndexOf(row.SelectType, meta.Slot) >= 0) tab = row;
        tab ??= AvatarTabMeta.Get(1);
        if (tab != null) clothTypeUI?.InitClothList(tab);
        clothTypeUI?.ScrollToModel(meta.ClothID);
    }

    public void ScrollToHairModel(AvatarClothesMeta meta)
    {
        mgr?.GoToHairPanel();
        if (AvatarTabMeta.Get(11) is { } row) hairTypeUI?.InitHairList(row);
        hairTypeUI?.ScrollToModel(meta.ClothID);
    }

    /// <summary>
    /// The panel is shown and the list filled before scrolling, since the item's cell has to exist
    /// by then.
    /// </summary>
    public void ScrollToFaceModel(AvatarClothesMeta meta)
    {
        mgr?.GoToFacePanel();
        faceTypeUI?.FacePanel();
        faceTypeUI?.InitFaceList();
        faceTypeUI?.ScrollToModel(meta.ClothID);
    }

    /// <summary>
    /// A replaced item's overlay and slot assets leave the libraries, only once the slot has handed
    /// over more than one item, and not while the loader's memory cache still holds them: taking
    /// them out frees their meshes, and the next put-on from memory would find them gone.
    /// </summary>
    void ClearClothAssetCache(int slot, int id)
    {
        if (characterSystem == null || !slotDataDic.TryGetValue(slot, out var inner) || inner.Count <= 1
            || !inner.TryGetValue(id, out var date)) return;
        if (AvatarClothesMeta.Get(id) is { } row && avatarViewModel != null && avatarViewModel.modelPrefabCache.ContainsKey(row.File)) return;
        if (date.overlayName.Length > 0) characterSystem.RemoveOverlay(date.overlayName);
        foreach (var h in date.slotHash) characterSystem.RemoveSlot(h);
    }

    // ---- cleanup ----

    public void CleanModel()
    {
        foreach (var s in slotDic.Values) s.DestroyObjects();
    }

    /// <summary>
    /// Call this before Clean: Clean empties slotDic without destroying the objects its entries
    /// hold.
    /// </summary>
    public void CleanAll()
    {
        CleanModel();
        avatarViewModel?.Clean();
    }

    /// <summary>
    /// Sets the flag first, then drops the callback and the lists. The avatar itself and the loader
    /// are left untouched.
    /// </summary>
    public void Clean()
    {
        cleaned = true;
        openCallBack = null;
        slotDic.Clear();
        slotClothDic.Clear();
        saveSlotDic.Clear();
        OwendList = new();
        ShopList = new();
        NewOwnedList = new();
        oldSlotList = new();
        loadingIndex.Clear();
    }

    // ---- timing ----

    /// <summary>Calls back after that many seconds of real time, unless the core has been cleaned.</summary>
    public void Wait(float seconds, Action callback) => StartCoroutine(WaitCo(seconds, callback));

    IEnumerator WaitCo(float seconds, Action callback)
    {
        yield return new WaitForSecondsRealtime(seconds);
        // Tested after the wait, so a Clean that happens in the meantime still stops the callback.
        if (!cleaned) callback();
    }

    void AtEndOfFrame(Action callback) => StartCoroutine(EndOfFrameCo(callback));

    IEnumerator EndOfFrameCo(Action callback)
    {
        yield return new WaitForEndOfFrame();
        if (!cleaned) callback();
    }
}
