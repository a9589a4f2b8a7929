/*
 * Places the models of a design room's slots, with the slot markers giving position and rotation.
 * UpdateModelPlace hides the models, then walks the marker list twice: first the slots that depend
 * on nothing, stands among them, then the slots that need another slot's model to stand on or to
 * copy. A stand placed in the first walk numbers its points and adds markers, slot records,
 * bubbles and labels for them, which the second walk uses to put pieces on the points. The methods
 * share view.slotDic and view.modelSlotList, and the stand code changes both while a walk is
 * running. Overlays are switched last, once it is settled which models are visible. Init must
 * supply the view before a placement, and it also clears what earlier placements made for stand
 * points.
 */
using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// Puts the room's model objects where they belong: at their marker, pushed towards the marker's
/// side until they touch what stands there, on top of or into a premise's model, on a stand's
/// points, repeated at a premise's points, or as a copy of a linked slot's model.
/// </summary>
public sealed class ShopViewPlace : MonoBehaviour
{
    public const int StandType = 643, NoCastType = 612;
    public static readonly int[] RepeatTypes = [648, 636];
    public const string ClonePrefix = "CloneModel";
    /// <summary>
    /// CastSkin is cut from the half height of the swept box in AlignedPosition; StandHeight is the
    /// height given to a point named zt1.
    /// </summary>
    const float CastSkin = 0.04f, StandHeight = 3f;
    const float OverlapY = 0.075f, OverlapX = 0.055f;
    /// <summary>
    /// Size assumed for the room layer while its own rectangle is absent or still has no area.
    /// </summary>
    const float BubbleWidth = 1296f, BubbleHeight = 1080f;

    public ShopViewCore view = null!;
    /// <summary>
    /// Holds the bubbles made for stand points, so that CleanBubbleAndLabel and Init can destroy
    /// them; the labels below are kept for the same reason.
    /// </summary>
    public readonly List<HouseViewBubble> newBubbleList = new();
    public readonly List<HouseViewLabel> newLabelList = new();
    /// <summary>The sub-slot markers made for stand points, by index, reused at each placement.</summary>
    readonly Dictionary<int, FurnitureSlot> standMarkers = new();
    /// <summary>Stand points whose index has no row in the scene's layout: they get overlays but take no part in placement.</summary>
    readonly HashSet<int> rowless = new();

    public void Init(ShopViewCore view)
    {
        this.view = view;
        foreach (var b in newBubbleList) if (b != null) Destroy(b.gameObject);
        foreach (var l in newLabelList) if (l != null) Destroy(l.gameObject);
        newBubbleList.Clear();
        newLabelList.Clear();
        // Only the component is destroyed here, not its game object as with the overlays:
        // SubMarker adds these markers to the object that carries this very component.
        foreach (var m in standMarkers.Values) if (m != null) Destroy(m);
        standMarkers.Clear();
        rowless.Clear();
    }

    ShopViewModel? Models => view.shopViewModel;

    public void UpdateModelPlace()
    {
        // Hidden models do not block the box casts, so a model is pushed only against what has
        // already been placed in this run, and the order of the marker list decides who gives way
        // to whom.
        foreach (var slot in view.slotDic.Values)
            slot.furnitureGo?.SetActive(false);
        var list = view.modelSlotList;
        // An index loop is needed because placing a stand adds and removes markers in this list,
        // which would break a foreach. Markers appended on the way are still reached in the same
        // walk.
        for (int i = 0; i < list.Count; i++) UpdateModelPlace(list[i], false);
        // Runs after the whole first walk because these slots read the position, size or points of
        // models placed there.
        for (int i = 0; i < list.Count; i++) UpdateModelPlace(list[i], true);
        UpdateBubbleAndLabel();
    }

    void UpdateModelPlace(FurnitureSlot marker, bool desktop)
    {
        if (!view.slotDic.TryGetValue(marker.m_index, out var slot) || rowless.Contains(marker.m_index)) return;
        var meta = slot.slotMeta;
        bool premise = meta.PremiseIconId > 0, link = meta.LinkId > 0;
        if (!desktop)
        {
            // Slots with a premise or a link are left for the second walk; a plain slot without a
            // model has nothing to place and stays empty.
            if (premise || link || slot.furnitureGo == null) return;
            if (slot.furnitureMeta?.FurnitureTypeId == StandType) UpdateExhibitionStand(marker, slot);
            else UpdateModelPlaceCommon(marker, slot);
            return;
        }
        if (premise && !link)
        {
            // The bubble is moved even when the slot has no model, since an empty slot is the one
            // that shows it.
            UpdatePremiseBubble(slot);
            if (slot.furnitureGo != null) UpdateModelPlacePremise(marker, slot);
        }
        else if (!premise && link) UpdateModelPlaceCorrelation(marker, slot);
        else if (premise && link)
        {
            UpdatePremiseBubble(slot);
            UpdateModelPremiseAndLink(marker, slot);
        }
    }

    // ---- plain slots ----

    void UpdateModelPlaceCommon(FurnitureSlot marker, Slot slot)
    {
        var go = slot.furnitureGo!;
        var t = marker.transform;
        go.transform.rotation = t.rotation;
        // A plain slot's model is still hidden at this moment and is shown only after the sweep,
        // so its own colliders cannot stop it.
        go.transform.position = AlignedPosition(marker, slot.furnitureMeta!, t.position);
        go.SetActive(true);
    }

    /// <summary>
    /// The marker's position, or for an aligned marker the point where the model's box, swept from
    /// the slot's far side (or the first obstacle behind the centre) towards the chosen side, first touches something.
    /// </summary>
    public static Vector3 AlignedPosition(FurnitureSlot marker, FurnitureMeta meta, Vector3 p)
    {
        if (marker.m_align == EAlignment.Center) return p;
        var t = marker.transform;
        var size = meta.FurnitureSize;
        var h = size / 2f;
        // The box is centred half a model height up, so the shorter half height keeps its
        // underside off the floor, which would otherwise count as a hit. A model 1 high gets a
        // half height of 0.46 and spans 0.04 to 0.96. A model too flat for the cut keeps its full
        // half height, so the value does not drop to zero or below.
        float castHalfY = h.Y > CastSkin ? h.Y - CastSkin : h.Y;
        var lift = new Vector3(0, size.Y / 2f, 0);
        // Offset that brings the model's side flush with the slot's side: slot width 4 and model
        // width 1 give 2 - 0.5 = 1.5. For a model wider than the slot it turns negative and the
        // sides still meet: width 2 and model 3 give -0.5, and the model's edge lies at -0.5 + 1.5
        // = 1.
        var d = t.right * (marker.m_width / 2f - h.X);
        var f = t.forward * (marker.m_length / 2f - h.Z);
        var o = marker.m_align switch
        {
            EAlignment.Right => d,
            EAlignment.RightFront => d + f,
            EAlignment.Front => f,
            EAlignment.LeftFront => -d + f,
            EAlignment.Left => -d,
            EAlignment.LeftBack => -d - f,
            EAlignment.Back => -f,
            EAlignment.RightBack => d - f,
            _ => Vector3.Zero,
        };
        float len = o.Length();
        // A model that fills its slot has no offset, and dividing by that length would give no
        // direction. NoCastType goes straight to the slot's side without looking for obstacles.
        if (!(len > float.Epsilon) || meta.FurnitureTypeId == NoCastType) return p + o;
        var u = o / len;
        var half = new Vector3(h.X, castHalfY, h.Z);
        var c = p + lift;
        var rot = t.rotation;
        Vector3 s;
        float back;
        // Looks from the centre away from the chosen side, so that the real sweep starts in front
        // of an obstacle standing there and not behind it. Without a hit the start is the mirrored
        // point at the slot's far side.
        if (Physics.BoxCast(c, half, -u, out var hit, rot, len, Physics.DefaultRaycastLayers))
        {
            back = hit.distance;
            s = c - u * back;
        }
        else
        {
            back = len;
            s = c - o;
        }
        // From the start, back + len reaches exactly the flush position. With len 1.5 and an
        // obstacle 0.6 behind the centre the sweep is 2.1 long; a hit after 1.0 leaves the model
        // 0.4 from the centre towards its side. Taking lift off again turns the box centre back
        // into a floor position.
        if (Physics.BoxCast(s, half, u, out var hit2, rot, len + back, Physics.DefaultRaycastLayers))
            return s + u * hit2.distance - lift;
        return p + o;
    }

    // ---- stands ----

    void UpdateExhibitionStand(FurnitureSlot marker, Slot slot)
    {
        // The stand must be in its final pose first, because the world positions of its children
        // are used below for the overlap test and the overlays.
        UpdateModelPlaceCommon(marker, slot);
        int s = marker.m_index;
        var model = slot.furnitureGo!.transform;
        var children = new List<Transform>();
        foreach (var child in model) children.Add(child);
        int n = 1;
        bool cleaned = false;
        var made = new HashSet<int>();
        foreach (var child in children)
        {
            var parts = child.name.Split('|');
            if (parts[0] is not ("zt1" or "zt2") && !IsRenamedPoint(child.name, s)) continue;
            bool covered = false;
            foreach (var other in children)
                if (other != child && IsOverlap(child, other)) { covered = true; break; }
            // Skipped points use up no number, so indices stay consecutive. Nine is the limit
            // because the stand is found again by index / 10: point 3 of stand 12 is 123, while a
            // tenth point would give 130 and belong to stand 13.
            if (covered || n > 9) continue;
            // Old overlays go once, before the first new one is made; doing it for each point
            // would destroy those just created.
            if (!cleaned)
            {
                cleaned = true;
                CleanBubbleAndLabel(s);
            }
            int index = s * 10 + n;
            // Read before SubMarker writes the marker's height and before the child is renamed,
            // since both the old name and the old marker can be the source of the value.
            float height = PointHeight(child, index);
            var sub = SubMarker(index, height);
            made.Add(index);
            // The index as a name is how PosFromPoint finds this point later, and how
            // IsRenamedPoint recognises it at the next placement.
            child.name = index.ToString(CultureInfo.InvariantCulture);
            var row = view.typeIconMeta?.GetSlot(index);
            // Updated both ways at each placement, because the same index can have a row in one
            // layout and none in another.
            if (row == null) rowless.Add(index);
            else rowless.Remove(index);
            var record = new Slot { slot = sub, slotMeta = row ?? new TypeIconSlot { TypeIconId = index }, noShadow = sub.NoShadow, isFlip = sub.isFlip };
            // The record is made anew with the current marker and row, but the piece already on
            // the point and its purchase state are carried over, so placing the stand again does
            // not empty it.
            if (view.slotDic.TryGetValue(index, out var old))
            {
                record.furnitureGo = old.furnitureGo;
                record.furnitureMeta = old.furnitureMeta;
                record.needPurchase = old.needPurchase;
                view.slotDic[index] = record;
            }
            else view.slotDic.Add(index, record);
            CreateBubble(record, child.position);
            CreateLabel(record, child.position);
            n++;
        }
        // Without a single numbered point the clean-up below is skipped too, and existing markers
        // stay.
        if (!cleaned) return;
        // Markers of points the stand no longer has go; the list keeps exactly one marker per point.
        view.modelSlotList.RemoveAll(m => m.m_index / 10 == s && !made.Contains(m.m_index));
        // The keys are copied to a list first, because the loop removes entries from the
        // dictionary it selects from.
        foreach (var index in standMarkers.Keys.Where(k => k / 10 == s && !made.Contains(k)).ToList())
        {
            Destroy(standMarkers[index]);
            standMarkers.Remove(index);
        }
    }

    /// <summary>A point renamed to its index at an earlier placement keeps its height from its marker.</summary>
    bool IsRenamedPoint(string name, int s) =>
        int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i / 10 == s && standMarkers.ContainsKey(i);

    /// <summary>
    /// A child named zt2|1.5 gives 1.5 whatever decimal sign the system uses; a missing or
    /// unreadable number gives 0. Other names fall back on the height stored in the marker of this
    /// index.
    /// </summary>
    float PointHeight(Transform child, int index)
    {
        var parts = child.name.Split('|');
        if (parts[0] == "zt1") return StandHeight;
        if (parts[0] == "zt2")
            return parts.Length > 1 && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0f;
        return standMarkers.TryGetValue(index, out var m) ? m.m_height : 0f;
    }

    /// <summary>
    /// Reuses the marker of an index if it still exists and lists it only once. The markers share
    /// one game object, so their transform says nothing about the point; the pose comes from the
    /// stand's child instead.
    /// </summary>
    FurnitureSlot SubMarker(int index, float height)
    {
        if (!standMarkers.TryGetValue(index, out var m) || m == null)
        {
            m = gameObject.AddComponent<FurnitureSlot>();
            standMarkers[index] = m;
        }
        m.m_index = index;
        m.m_width = 3;
        m.m_length = 3;
        m.m_height = height;
        m.m_align = EAlignment.Center;
        if (!view.modelSlotList.Contains(m)) view.modelSlotList.Add(m);
        return m;
    }

    /// <summary>Two points overlap on screen: tfMain within 0.055 x 0.075 of tf in the room picture and farther away in world z.</summary>
    public bool IsOverlap(Transform tfMain, Transform tf)
    {
        // Without a camera no point counts as covered.
        if (view.sceneCamera is not { } cam) return false;
        var a = cam.WorldToViewportPoint(tfMain.position);
        var b = cam.WorldToViewportPoint(tf.position);
        // The strict z comparison makes the test one-sided: of two points close together on screen
        // only the one with the larger z is covered, and with equal z both stay. Viewport x of
        // 0.50 and 0.54 with y of 0.30 and 0.35 is close enough.
        return a.Y > b.Y - OverlapY && a.Y < b.Y + OverlapY && a.X > b.X - OverlapX && a.X < b.X + OverlapX
               && tfMain.position.Z > tf.position.Z;
    }

    // The room layer spans the room picture: the full room's is wider than the standard room's.
    Vector2 Anchored(Vector3 pos3)
    {
        var v = view.sceneCamera!.WorldToViewportPoint(pos3);
        var size = view.houseRt is { } rt && rt.rect.width > 0 && rt.rect.height > 0
            ? rt.rect.size : new Vector2(BubbleWidth, BubbleHeight);
        // Turns viewport coordinates, 0 to 1 from the lower left corner, into an offset from the
        // layer's centre: (0.75, 0.5) on 1296 x 1080 becomes (324, 0).
        return new Vector2(v.X * size.X - size.X / 2f, v.Y * size.Y - size.Y / 2f);
    }

    void CreateBubble(Slot s, Vector3 pos3)
    {
        if (view.bubble0 == null || view.houseRt == null || view.sceneCamera == null) return;
        var go = Instantiate(view.bubble0, view.houseRt);
        var bubble = go.GetComponent<HouseViewBubble>()!;
        newBubbleList.Add(bubble);
        int index = s.slot.m_index;
        bubble.Init(index, Anchored(pos3), view, view.typeIconMeta!.MissionScene, 1f);
        int mission = view.MissionId;
        int firstGuide = PlayerData.Instance.ConductType == 0 ? 10001 : 19995;
        // In the mission chosen above the second argument is true whatever the slot says; in other
        // missions only when the piece needs no purchase.
        bubble.UpdateImage(false, mission == firstGuide || !s.needPurchase, false);
        go.SetActive(true);
        s.bubble = bubble;
    }

    void CreateLabel(Slot s, Vector3 pos3)
    {
        if (view.lable0 == null || view.houseRt == null || view.sceneCamera == null) return;
        var go = Instantiate(view.lable0, view.houseRt);
        var label = go.GetComponent<HouseViewLabel>()!;
        newLabelList.Add(label);
        label.Init(s.slot.m_index, Anchored(pos3), 1f);
        s.label = label;
    }

    /// <summary>
    /// Takes the stand's index, not a point's: 12 removes the overlays of 121 to 129. Entries whose
    /// object is already destroyed are dropped along the way.
    /// </summary>
    void CleanBubbleAndLabel(int index)
    {
        newBubbleList.RemoveAll(b =>
        {
            if (b == null) return true;
            if (b.m_index / 10 != index) return false;
            Destroy(b.gameObject);
            return true;
        });
        newLabelList.RemoveAll(l =>
        {
            if (l == null) return true;
            if (l.m_index / 10 != index) return false;
            Destroy(l.gameObject);
            return true;
        });
    }

    // ---- premises ----

    void UpdatePremiseBubble(Slot slot)
    {
        // Over an ordinary premise model the bubble floats 0.1 above its top, so a table 0.8 high
        // puts it 0.9 above the table's origin. With a stand, an empty premise or no camera, the
        // overlays return to their base position.
        if (view.slotDic.TryGetValue(slot.slotMeta.PremiseIconId, out var premise) && premise.furnitureGo != null
            && premise.furnitureMeta is { } pm && pm.FurnitureTypeId != StandType && view.sceneCamera is { } cam)
        {
            var top = premise.furnitureGo.transform.position + new Vector3(0, pm.FurnitureSize.Y + 0.1f, 0);
            slot.bubble?.adjustBasePosition(top, cam);
            return;
        }
        slot.bubble?.resetBasePosition();
        slot.label?.resetBasePosition();
    }

    void UpdateModelPlacePremise(FurnitureSlot marker, Slot slot)
    {
        var go = slot.furnitureGo!;
        if (!view.slotDic.TryGetValue(slot.slotMeta.PremiseIconId, out var premise) || premise.furnitureGo == null)
        {
            // Hidden and not destroyed, so the piece can come back once the premise is furnished
            // again.
            go.SetActive(false);
            return;
        }
        go.SetActive(true);
        var type = slot.furnitureMeta?.FurnitureTypeId ?? 0;
        // The stand is tested first, so a repeating type on a stand still takes a single point.
        // The child count check matters because PosFromMultiplePoint reads the first child without
        // testing.
        if (premise.furnitureMeta?.FurnitureTypeId == StandType) PosFromPoint(marker, slot, premise);
        else if (RepeatTypes.Contains(type) && premise.furnitureGo.transform.childCount > 0) PosFromMultiplePoint(slot, premise);
        else PosFromFrame(marker, slot, premise);
    }

    void PosFromPoint(FurnitureSlot marker, Slot slot, Slot premise)
    {
        var point = premise.furnitureGo!.transform.Find(marker.m_index.ToString(CultureInfo.InvariantCulture));
        // Missing Models counts as a refusal. A piece that is refused, or whose point is gone, is
        // removed from the slot for good.
        if (point != null && Models?.CanModelPlaceIn(slot.slotMeta.TypeIconId, slot.furnitureMeta!) == true)
        {
            slot.furnitureGo!.transform.position = point.position;
            slot.furnitureGo.transform.rotation = point.rotation;
            return;
        }
        RemoveModel(slot);
    }

    void PosFromMultiplePoint(Slot slot, Slot premise)
    {
        var meta = slot.furnitureMeta!;
        if (Models?.CanModelPlaceIn(slot.slotMeta.TypeIconId, meta) != true)
        {
            RemoveModel(slot);
            return;
        }
        var go = slot.furnitureGo!;
        var points = premise.furnitureGo!.transform;
        // The model itself takes the first point and must move before its copies are posed: they
        // are its children and would be dragged along by a later move.
        go.transform.position = points.GetChild(0).position;
        go.transform.rotation = points.GetChild(0).rotation;
        int copyPoints = points.childCount - 1;
        bool collection = view.MissionId == ShopViewModel.CollectionMission;
        var clones = new List<Transform>();
        foreach (var child in go.transform)
            if (child.name == ClonePrefix) clones.Add(child);
        // Copies from earlier placements are reused first. With 4 points and 1 copy, that copy
        // takes the second point and two new ones are made for the third and fourth.
        for (int i = 0; i < clones.Count && i < copyPoints; i++)
            PoseCopy(clones[i], points.GetChild(i + 1), slot, meta, collection);
        if (clones.Count < copyPoints)
        {
            var template = clones.Count == 0 ? go : clones[0].gameObject;
            // Copying from a separate object, not from the model, keeps the copies being added
            // under the model out of the next copy. DestroyImmediate is needed for its cleaning,
            // as Destroy would leave the children in place until the end of the frame and they
            // would be copied too.
            var detached = Instantiate(template);
            // The template's own copies are not repeated inside each new one.
            foreach (var child in detached.transform.Cast<Transform>().Where(c => c.name == ClonePrefix).ToList()) DestroyImmediate(child.gameObject);
            detached.transform.localScale = Vector3.One;
            for (int i = clones.Count; i < copyPoints; i++)
            {
                var copy = Instantiate(detached, go.transform);
                copy.name = ClonePrefix;
                copy.SetActive(true);
                PoseCopy(copy.transform, points.GetChild(i + 1), slot, meta, collection);
            }
            DestroyImmediate(detached);
        }
        // Copies left over when the premise now has fewer points than before.
        for (int i = copyPoints; i < clones.Count; i++) Destroy(clones[i].gameObject);
    }

    static void PoseCopy(Transform copy, Transform point, Slot slot, FurnitureMeta meta, bool collection)
    {
        // World pose is written, so the parent's pose does not matter here; the local scale of one
        // leaves the size to the parent.
        copy.position = point.position;
        copy.rotation = point.rotation;
        copy.localScale = Vector3.One;
        var marker = copy.GetComponent<ModelObject>() ?? copy.gameObject.AddComponent<ModelObject>();
        marker.Init(slot.slotMeta.TypeIconId, meta.FurnitureId, collection);
    }

    void PosFromFrame(FurnitureSlot marker, Slot slot, Slot premise)
    {
        var go = slot.furnitureGo!.transform;
        var pm = premise.furnitureMeta!;
        var pgo = premise.furnitureGo!.transform;
        int onIt = 0;
        // Counts slots, not models, and includes this one, so a piece does not jump when its
        // neighbour is furnished or cleared.
        foreach (var s in view.slotDic.Values)
            if (s.slotMeta.PremiseIconId == premise.slotMeta.TypeIconId) onIt++;
        go.rotation = marker.transform.rotation;
        // A lone slot is centred on its premise. Where several share it, each keeps its marker's x
        // and z and takes only the height of the premise's top.
        if (onIt < 2)
        {
            go.position = pgo.position + new Vector3(0, pm.FurnitureSize.Y, 0);
            return;
        }
        var m = marker.transform.position;
        go.position = new Vector3(m.X, pgo.position.Y + pm.FurnitureSize.Y, m.Z);
        go.position = Overhang(go.position, pgo.position, pm.FurnitureSize.X, slot.furnitureMeta!.FurnitureSize.X);
    }

    /// <summary>
    /// Pulls a narrow model back over a wide premise along world x when it would overhang. The
    /// distance is measured in the horizontal plane only: the height step between the two must not pull it farther.
    /// </summary>
    public static Vector3 Overhang(Vector3 model, Vector3 premise, float premiseX, float sizeX)
    {
        if (!(premiseX > 2 * sizeX)) return model;
        float dh = new Vector2(model.X - premise.X, model.Z - premise.Z).Length();
        if (!(dh > MathF.Abs(premiseX / 2f - sizeX / 2f))) return model;
        // How far the model's edge passes the premise's edge. Premise width 2, model width 0.6 and
        // a distance of 1 to the right give 1 - 1 + 0.3 = 0.3; the sign is turned, and the model
        // ends 0.7 from the centre with its edge flush at 1.
        float t = dh - premiseX / 2f + sizeX / 2f;
        if (model.X > premise.X) t = -t;
        return model + new Vector3(t, 0, 0);
    }

    /// <summary>
    /// Clears the furniture data as well, unlike RemoveObject, so the slot counts as empty and
    /// ShopViewSave no longer stores the piece. The reference is dropped at once because Destroy
    /// takes effect only at the end of the frame.
    /// </summary>
    void RemoveModel(Slot slot)
    {
        if (slot.furnitureGo != null) Destroy(slot.furnitureGo);
        slot.furnitureGo = null;
        slot.furnitureMeta = null;
    }

    // ---- linked slots ----

    GameObject? CopyLinked(Slot slot, Slot linked)
    {
        // The copy is rebuilt at each placement, so it follows a change of the linked slot's
        // model.
        if (slot.furnitureGo != null) Destroy(slot.furnitureGo);
        slot.furnitureGo = null;
        if (linked.furnitureGo == null) return null;
        var copy = Instantiate(linked.furnitureGo);
        copy.name = linked.furnitureGo.name;
        // A flipped slot mirrors the copy along z and drops the linked model's own scale;
        // otherwise that scale is kept.
        copy.transform.localScale = slot.isFlip ? new Vector3(1, 1, -1) : linked.furnitureGo.transform.localScale;
        slot.furnitureGo = copy;
        slot.furnitureMeta = linked.furnitureMeta;
        var marker = copy.GetComponent<ModelObject>() ?? copy.AddComponent<ModelObject>();
        // The copy carries the linked slot's id, not that of the slot it stands in.
        marker.Init(linked.slotMeta.TypeIconId, linked.furnitureMeta?.FurnitureId ?? 0, view.MissionId == ShopViewModel.CollectionMission);
        return copy;
    }

    void UpdateModelPlaceCorrelation(FurnitureSlot marker, Slot slot)
    {
        if (!view.slotDic.TryGetValue(slot.slotMeta.LinkId, out var linked) || linked.furnitureGo == null)
        {
            RemoveObject(slot);
            return;
        }
        // The slot's own marker decides the pose, so the copy can be aligned to another side than
        // the model it was taken from.
        if (CopyLinked(slot, linked) != null && slot.furnitureMeta != null) UpdateModelPlaceCommon(marker, slot);
    }

    void UpdateModelPremiseAndLink(FurnitureSlot marker, Slot slot)
    {
        if (!view.slotDic.TryGetValue(slot.slotMeta.LinkId, out var linked) || linked.furnitureGo == null)
        {
            RemoveObject(slot);
            return;
        }
        if (!view.slotDic.TryGetValue(slot.slotMeta.PremiseIconId, out var premise) || premise.furnitureGo == null || premise.furnitureMeta == null)
        {
            // Hidden like a premise slot's own model until the premise has one.
            if (slot.furnitureGo != null) slot.furnitureGo.SetActive(false);
            return;
        }
        var copy = CopyLinked(slot, linked)!;
        // A copy inherits the hidden state of its source, so it has to be shown explicitly.
        copy.SetActive(true);
        var pgo = premise.furnitureGo.transform;
        var m = marker.transform.position;
        copy.transform.rotation = marker.transform.rotation;
        var at = new Vector3(m.X, pgo.position.Y + premise.furnitureMeta.FurnitureSize.Y, m.Z);
        // Without furniture data the width counts as 0, which only keeps the model's centre within
        // the premise's half width.
        copy.transform.position = Overhang(at, pgo.position, premise.furnitureMeta.FurnitureSize.X, slot.furnitureMeta?.FurnitureSize.X ?? 0);
    }

    static void RemoveObject(Slot slot)
    {
        if (slot.furnitureGo != null) Destroy(slot.furnitureGo);
        slot.furnitureGo = null;
    }

    // ---- overlays ----

    void UpdateBubbleAndLabel()
    {
        foreach (var slot in view.slotDic.Values)
        {
            if (slot.bubble == null) continue;
            // A model hidden for want of its premise counts as absent here, so its slot shows the
            // bubble again.
            slot.bubble.gameObject.SetActive(slot.furnitureGo == null || !slot.furnitureGo.activeSelf);
            // The label asks only whether a model exists, not whether it is visible.
            slot.label?.gameObject.SetActive(slot.furnitureGo != null && slot.needPurchase);
        }
    }

    /// <summary>
    /// Init with the same view serves as the clean-up for overlays and markers.
    /// </summary>
    protected override void OnDestroy() => Init(view);
}
