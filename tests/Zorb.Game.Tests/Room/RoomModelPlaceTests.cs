/*
 * Checks where models end up once they are loaded: whether a piece fits, how far it is shifted,
 * and what stands on or copies it. Tests register slots, pieces and in-memory templates on a
 * RoomModelFixture, so Choose places a model without a download, and then compare positions, child
 * objects and slot records. Anything a placement depends on, such as a wall, a premise or a
 * template's points, has to be set up before the Choose that uses it. The last class applies the
 * same steps to the collection room, where CollectionMgr.inRoomStock has to follow each move.
 */
using System.Numerics;
using Zorb.Game;
using Zorb.Platform;

namespace Zorb.Game.Tests.Room;

/// <summary>Placing models: the fit rule, the alignment sweep, stands, premises, repeats, links and shadows.</summary>
[Collection("Loopback")]
public class RoomModelPlaceTests
{
    /// <summary>
    /// The distance must be strictly below the tolerance, one hundredth of a unit unless a test
    /// passes another.
    /// </summary>
    static void Near(Vector3 want, Vector3 got, float tol = 0.01f) =>
        Assert.True(Vector3.Distance(want, got) < tol, $"expected {want}, got {got}");

    /// <summary>
    /// Slot 2 is 1 by 1 and 3 high. Width 1.00 fits and 1.01 does not. With an inside height of 0.8
    /// a piece 1.0 high is refused although the slot allows 3, while one of exactly 0.8 fits; an
    /// inside height of 0 sets no cap.
    /// </summary>
    [Theory]
    [InlineData(1.00f, 1.0f, 0f, true)]
    [InlineData(1.01f, 1.0f, 0f, false)]
    [InlineData(1.00f, 1.0f, 0.8f, false)]
    [InlineData(1.00f, 0.8f, 0.8f, true)]
    public void A_model_fits_a_slot_of_equal_size_and_a_638_premise_caps_its_height(float width, float height, float inside, bool fits)
    {
        using var f = new RoomModelFixture();
        f.Slot(1, Vector3.Zero, w: 3, l: 3, h: 0.5f);
        f.Slot(2, Vector3.Zero, w: 1, l: 1, h: 3, premise: 1);
        var cabinet = f.Furniture(50, 638, new Vector3(2, 0.5f, 2), inside: inside);
        // Assigning the piece without a model is enough, because the fit rule works from the
        // furniture data of the premise.
        f.Core.slotDic[1].furnitureMeta = cabinet;
        Assert.Equal(fits, f.Models.CanModelPlaceIn(2, f.Furniture(51, 611, new Vector3(width, height, 1))));
        // An unknown slot number gives false instead of throwing.
        Assert.False(f.Models.CanModelPlaceIn(99, cabinet));
    }

    /// <summary>
    /// Half the free width is (2 - 0.5) / 2 = 0.75. The wall's near face is at 1 - 0.5 = 0.5, so
    /// the centre stops at 0.5 - 0.25 = 0.25. The earlier model's face is at 0.8 - 0.2 = 0.6, which
    /// gives 0.35.
    /// </summary>
    [Theory]
    [InlineData(611, false, false, 0.75f)] // empty slot: flush with the right side
    [InlineData(611, true, false, 0.25f)]  // stops against the wall inside the slot
    [InlineData(611, false, true, 0.35f)]  // stops against a model placed earlier
    [InlineData(612, true, false, 0.75f)]  // 612 takes the full offset without a cast
    public void A_right_aligned_model_is_swept_to_the_side_until_it_touches_something(int type, bool wall, bool earlier, float x)
    {
        using var f = new RoomModelFixture();
        if (earlier)
        {
            f.Slot(1, new Vector3(0.8f, 0, 0), w: 0.5f, l: 1);
            f.Furniture(40, 611, new Vector3(0.4f, 1, 1));
            f.Template(40);
            f.Choose(1, 40);
        }
        // The wall is built before the choice because the sweep runs during placement and stops at
        // what is there at that moment.
        if (wall) RoomModelFixture.MeshWall(new Vector3(1, 1, 0), new Vector3(1, 2, 3));
        f.Slot(2, Vector3.Zero, w: 2, l: 1, align: EAlignment.Right);
        f.Furniture(41, type, new Vector3(0.5f, 1, 1));
        f.Template(41);
        f.Choose(2, 41);
        Near(new Vector3(x, 0, 0), f.Model(2).transform.position);
        Assert.True(f.Model(2).activeSelf);
    }

    [Fact]
    public void A_stand_opens_sub_slots_at_its_points_once_and_skips_a_point_hidden_behind_another()
    {
        using var f = new RoomModelFixture();
        f.Slot(3, new Vector3(0, 0, 2), w: 3, l: 3);
        f.Row(31, 3);
        f.Row(32, 3);
        f.Furniture(60, 643, new Vector3(2, 1, 1));
        // Four children give two sub-slots: the third repeats the first point from behind and is
        // skipped, and the leg does not have the name of a point.
        var stand = f.Template(60, "zt1", "zt2|1.2", "zt1|back", "leg");
        stand.transform.GetChild(0).localPosition = new Vector3(-0.8f, 1, 0);
        stand.transform.GetChild(1).localPosition = new Vector3(0.8f, 1, 0);
        // Right behind the first point as the camera sees it.
        stand.transform.GetChild(2).localPosition = new Vector3(-0.8f, 1.02f, 0.05f);
        f.Choose(3, 60);

        Assert.Equal("3,31,32", string.Join(",", f.Core.slotDic.Keys));
        // Integer division by ten finds the sub-slots of slot 3: 31 / 10 and 32 / 10 are both 3,
        // while slot 3 itself gives 0.
        var markers = f.Core.modelSlotList.Where(m => m.m_index / 10 == 3).ToList();
        Assert.Equal(new[] { 31, 32 }, markers.Select(m => m.m_index));
        // The number after the bar in a point's name becomes the height of its sub-slot; the point
        // without one gets 3.
        Assert.Equal(new[] { 3f, 1.2f }, markers.Select(m => m.m_height));
        Assert.Equal(2, f.Place.newBubbleList.Count);

        // A chair on the first point, then the room is placed again: nothing piles up.
        f.Furniture(61, 611, new Vector3(1, 1, 1));
        f.Template(61);
        f.Choose(31, 61);
        f.Place.UpdateModelPlace();
        f.Place.UpdateModelPlace();
        Assert.Equal(2, f.Core.modelSlotList.Count(m => m.m_index / 10 == 3));
        Assert.Equal(2, f.Core.gameObject.GetComponents<FurnitureSlot>().Length);
        Assert.Equal(2, f.Place.newBubbleList.Count);
        // The stand's point is found under its sub-slot number, so the number links the point to
        // the slot standing on it.
        Near(f.Model(3).transform.Find("31")!.position, f.Model(31).transform.position);
        // 1.2 high is too low for a 1.5 high vase on the second point.
        f.Furniture(62, 611, new Vector3(1, 1.5f, 1));
        f.Template(62);
        f.Choose(32, 62);
        Assert.Null(f.Core.slotDic[32].furnitureGo);
    }

    /// <summary>
    /// Two picture widths are used because the bubble's position depends on the size of the room
    /// picture as well as on the camera.
    /// </summary>
    [Theory]
    [InlineData(1296, 1080)]
    [InlineData(1920, 1080)] // the full room's picture
    public void A_stand_points_bubble_sits_on_its_point_in_the_room_picture(float width, float height)
    {
        using var f = new RoomModelFixture();
        // The size is set before the choice, since the bubble is positioned when the stand is
        // placed.
        f.Core.houseRt!.sizeDelta = new Vector2(width, height);
        f.Slot(3, new Vector3(0, 0, 2), w: 3, l: 3);
        f.Row(31, 3);
        f.Furniture(60, 643, new Vector3(2, 1, 1));
        var stand = f.Template(60, "zt1");
        stand.transform.GetChild(0).localPosition = new Vector3(1.2f, 1, 0);
        f.Choose(3, 60);

        var point = f.Model(3).transform.Find("31")!;
        var v = f.Core.sceneCamera!.WorldToViewportPoint(point.position);
        var at = ((RectTransform)f.Place.newBubbleList.Single().transform).anchoredPosition;
        // Viewport coordinates run from 0 to 1 across the picture, while the bubble is measured
        // from its centre. A value of 0.75 at width 1296 gives 972 - 648 = 324.
        Assert.Equal(v.X * width - width / 2, at.X, 0.01f);
        Assert.Equal(v.Y * height - height / 2, at.Y, 0.01f);
    }

    [Fact]
    public void A_repeated_piece_stands_at_every_point_of_its_premise()
    {
        using var f = new RoomModelFixture();
        f.Slot(1, Vector3.Zero, w: 3, l: 3);
        f.Slot(2, Vector3.Zero, w: 3, l: 3, premise: 1);
        f.Furniture(70, 611, new Vector3(2, 1, 2));
        f.Furniture(71, 611, new Vector3(2, 1, 2));
        var four = f.Template(70, "p0", "p1", "p2", "p3");
        // The points lie at x = 0, 1, 2 and 3, so the piece itself takes x = 0 and the last of its
        // three clones x = 3.
        for (int i = 0; i < 4; i++) four.transform.GetChild(i).localPosition = new Vector3(i, 1, 0);
        var two = f.Template(71, "p0", "p1");
        for (int i = 0; i < 2; i++) two.transform.GetChild(i).localPosition = new Vector3(0, 1, i);
        f.Furniture(72, 648, new Vector3(0.3f, 0.3f, 0.3f));
        f.Template(72);
        f.Choose(1, 70);
        f.Choose(2, 72);

        var plate = f.Model(2).transform;
        Near(new Vector3(0, 1, 0), plate.position);
        var clones = plate.Cast<Transform>().Where(c => c.name == "CloneModel").ToList();
        Assert.Equal(3, clones.Count);
        Near(new Vector3(3, 1, 0), clones[2].position);
        // Clones carry the slot and piece of the model they repeat, so each can be traced back to
        // slot 2.
        Assert.All(clones, c => Assert.Equal((2, 72), (c.GetComponent<ModelObject>()!.slot, c.GetComponent<ModelObject>()!.id)));

        f.Choose(1, 71);
        f.Host.Step();
        // The clones are read from the same plate object as before: a new premise moves the model
        // and rebuilds its clones, here from three to one, without replacing the model.
        clones = plate.Cast<Transform>().Where(c => c.name == "CloneModel").ToList();
        Assert.Single(clones);
        Near(new Vector3(0, 1, 1), clones[0].position);
    }

    [Fact]
    public void A_linked_copy_follows_its_source_and_goes_with_it()
    {
        using var f = new RoomModelFixture();
        f.Slot(1, new Vector3(-1, 0, 0));
        f.Slot(2, new Vector3(1, 0, 0), link: 1, flip: true);
        f.Furniture(80, 611, new Vector3(1, 1, 1));
        f.Template(80);
        f.Choose(1, 80);
        var copy = f.Model(2);
        Near(new Vector3(1, 0, 0), copy.transform.position);
        // Flipping mirrors the copy along z through a negative scale.
        Assert.Equal(new Vector3(1, 1, -1), copy.transform.localScale);
        // The copy records its source's slot, not its own, and is left out of the piece count
        // below, so one placed piece counts once.
        Assert.Equal(1, copy.GetComponent<ModelObject>()!.slot);
        f.Models.RefreshModelCount();
        Assert.Equal(1, f.Models.modelCount[80]);

        f.Choose(1, 0);
        Assert.Null(f.Core.slotDic[2].furnitureGo);
    }

    [Fact]
    public void A_no_shadow_slot_turns_off_the_model_and_its_children_but_not_a_grandchild()
    {
        using var f = new RoomModelFixture();
        f.Slot(1, Vector3.Zero, noShadow: true, flip: true);
        f.Furniture(90, 611, new Vector3(1, 1, 1));
        var t = f.Template(90, "seat");
        // The renderers go on the template before the choice, because the placed model is made
        // from it.
        t.AddComponent<MeshRenderer>();
        t.transform.GetChild(0).gameObject.AddComponent<MeshRenderer>();
        var grand = new GameObject("cushion");
        grand.AddComponent<MeshRenderer>();
        grand.transform.SetParent(t.transform.GetChild(0), false);
        f.Choose(1, 90);

        var m = f.Model(1);
        Assert.Equal(new Vector3(1, 1, -1), m.transform.localScale);
        Assert.False(m.GetComponent<MeshRenderer>()!.castShadows);
        Assert.False(m.transform.GetChild(0).GetComponent<MeshRenderer>()!.castShadows);
        // Shadows are switched off one level down and no deeper, so the grandchild keeps its own.
        Assert.True(m.transform.GetChild(0).GetChild(0).GetComponent<MeshRenderer>()!.castShadows);
        Assert.NotNull(m.GetComponent<BoxCollider>());
    }

    /// <summary>
    /// The arguments are the model's position, the premise's position, and the two widths. The
    /// premise's edge is at 1, so the centre goes back to 1 - 0.25 = 0.75. Counting the height step
    /// would make the distance about 1.41 instead of 1 and pull the model too far.
    /// </summary>
    [Fact]
    public void The_overhang_correction_measures_the_horizontal_distance_only()
    {
        // A 2-wide premise at the origin and a 0.5-wide model centred 1 to its right, one unit higher:
        // it is pulled back flush with the premise's edge, not farther by the height step.
        Near(new Vector3(0.75f, 1, 0), ShopViewPlace.Overhang(new Vector3(1f, 1, 0), Vector3.Zero, 2f, 0.5f));
        // The offset of 0.2 in z makes the horizontal distance about 1.02 instead of 1, so the
        // result is slightly off the round figure and the tolerance is wider.
        Near(new Vector3(-0.75f, 1, 0.2f), ShopViewPlace.Overhang(new Vector3(-1f, 1, 0.2f), Vector3.Zero, 2f, 0.5f), 0.02f);
        // Over the premise, or a premise not twice as wide: nothing moves.
        Near(new Vector3(0.5f, 1, 0), ShopViewPlace.Overhang(new Vector3(0.5f, 1, 0), Vector3.Zero, 2f, 0.5f));
        // A premise 0.9 wide is less than twice 0.5, so the model stays put although it hangs over
        // the edge.
        Near(new Vector3(1f, 1, 0), ShopViewPlace.Overhang(new Vector3(1f, 1, 0), Vector3.Zero, 0.9f, 0.5f));
    }
}

/// <summary>The collection room takes its pieces from the career table and keeps each in one slot.</summary>
[Collection("Loopback")]
public class RoomCollectionModelTests
{
    [Fact]
    public void A_piece_standing_in_one_slot_moves_when_chosen_for_another_and_the_stock_follows()
    {
        using var f = new RoomModelFixture();
        // The mission id decides that this is the collection room, so it is set before any piece
        // is looked up or chosen.
        f.Core.missionMeta = new MissionMeta { MissionId = 19998 };
        Assert.Equal(19998, f.Core.MissionId);
        FurnitureCareerMeta.s_dict = new OrderedDictionary<int, FurnitureMeta>
        {
            [700001] = new FurnitureMeta { FurnitureId = 700001, FurnitureTypeId = 601, FurnitureSize = Vector3.One, FurnitureFileName = "collection-piece_1" },
        };
        f.Slot(1, new Vector3(-1, 0, 0));
        f.Slot(2, new Vector3(1, 0, 0));
        f.Template(700001);
        CollectionMgr.unlocked = [700001];
        CollectionMgr.FillRoomStock("");

        f.Choose(1, 700001);
        // A stock row holds the piece, the copies still free and the slot it stands in. The row
        // goes from 0 free in slot 1, to 0 free in slot 2, to 1 free with -1 for no slot.
        Assert.Equal(new[] { 700001, 0, 1 }, CollectionMgr.inRoomStock[0]);
        f.Choose(2, 700001);
        // The collection has a single copy of the piece, so placing it in slot 2 must clear slot 1
        // first.
        Assert.Null(f.Core.slotDic[1].furnitureGo);
        Assert.NotNull(f.Core.slotDic[2].furnitureGo);
        Assert.Equal(new[] { 700001, 0, 2 }, CollectionMgr.inRoomStock[0]);
        f.Choose(2, 0);
        Assert.Equal(new[] { 700001, 1, -1 }, CollectionMgr.inRoomStock[0]);
    }
}
