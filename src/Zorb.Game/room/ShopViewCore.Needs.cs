using System.Globalization;
using System.Text;

namespace Zorb.Game;

// The mission's needs: the rows, their evaluation after every change, the finish button's state and the need buttons' jump.
public abstract partial class ShopViewCore
{
    public const int FillNeedTextId = 11163, NeedHintTextId = 14022, NeedClearedHintTextId = 14023;
    /// <summary>The finish button's grey while the mission cannot be finished.</summary>
    public static readonly Color FinishGrey = new(124 / 255f, 124 / 255f, 124 / 255f, 1f);

    /// <summary>Rows 0 and 1 for the condition needs, row 2 for the slots to furnish.</summary>
    public NeedCtrl?[] needs = new NeedCtrl?[3];
    public Button? btnNeed1, btnNeed2, btnNeed3;

    /// <summary>
    /// Which row shows condition need 1 and need 2 (-1 none). Set-up, evaluation and the row buttons all
    /// read this one map, so a mission with need 2 alone shows, counts and jumps for it in row 0.
    /// </summary>
    public readonly int[] needRow = [-1, -1];

    /// <summary>A furnished slot: no link, a furniture row and a model the player sees.</summary>
    static bool Furnished(Slot s) => s.slotMeta.LinkId <= 0 && s.furnitureMeta != null && s.HasActiveModel;

    /// <summary>Whether a piece meets every condition id: colour (2xx), material (3xx), style (5xx), type (6xx); other kinds always pass.</summary>
    public static bool MatchesConditions(FurnitureMeta meta, IReadOnlyList<int> conditionIds)
    {
        foreach (int id in conditionIds)
        {
            bool ok = (id / 100) switch
            {
                2 => meta.FurnitureColorId.Contains(id),
                3 => meta.FurnitureMaterialId.Contains(id),
                5 => meta.FurnitureStyleId.Contains(id),
                6 => meta.FurnitureTypeId == id,
                _ => true,
            };
            if (!ok) return false;
        }
        return true;
    }

    static bool IsTypeCondition(int id) => id is >= 600 and <= 699;

    static string ClassName(int id) => FurnitureClassMeta.Get(id) is { } row ? TextContentMeta.GetText(row.name) : "";

    /// <summary>The words before and after, with the class names between; furniture types are not named.</summary>
    public static string NeedCaption(IReadOnlyList<int> itemTextIds, IReadOnlyList<int> conditionIds)
    {
        var sb = new StringBuilder();
        sb.Append(itemTextIds.Count > 0 ? TextContentMeta.GetText(itemTextIds[0]) : "").Append(' ');
        foreach (int id in conditionIds)
        {
            if (IsTypeCondition(id)) continue;
            var name = ClassName(id);
            if (name.Length > 0) sb.Append(name).Append(' ');
        }
        sb.Append(itemTextIds.Count > 1 ? TextContentMeta.GetText(itemTextIds[1]) : "");
        return sb.ToString();
    }

    (int num, int[] ids, int[] texts, int[][] groups) Need(int need)
    {
        var m = missionMeta!;
        return need == 0 ? (m.ConditionNum1, m.ConditionId1, m.ItemTextId1, m.TypeIconId1) : (m.ConditionNum2, m.ConditionId2, m.ItemTextId2, m.TypeIconId2);
    }

    /// <summary>Sets up the need rows at opening.</summary>
    protected virtual void ResetProgress()
    {
        FiltrateMgr.NeedButton = static (room, which) => room.OnFilterNeed(which);
        needRow[0] = needRow[1] = -1;
        int row = 0;
        if (missionMeta != null)
            for (int n = 0; n < 2; n++)
            {
                var (num, ids, texts, _) = Need(n);
                if (num <= 0) continue;
                needRow[n] = row;
                if (needs[row] is { } ctrl)
                {
                    ctrl.gameObject.SetActive(true);
                    ctrl.Init(NeedCaption(texts, ids), num);
                }
                row++;
            }
        if (needs[2] is { } fill)
        {
            fill.gameObject.SetActive(true);
            fill.Init(TextContentMeta.GetText(FillNeedTextId), typeIconMeta?.Low ?? 0);
        }
        needMaxCount = row + 1;
        for (int free = row; free < 2; free++) needs[free]?.gameObject.SetActive(false);
        if (MissionId != 19998) SetFinishText(0);
        if (imgFinish != null)
        {
            imgFinish.sprite = sprFinishGrey;
            imgFinish.color = FinishGrey;
        }
    }

    void SetFinishText(int met)
    {
        if (txtFinish != null)
            txtFinish.text = string.Format(CultureInfo.InvariantCulture, "{0} ({1}/{2})", TextContentMeta.GetText(FinishTextId), met, needMaxCount);
    }

    /// <summary>A model is on its way to some slot: downloading, queued or read from the cache.</summary>
    public bool AnyLoading
    {
        get
        {
            if (shopViewModel is not { } models) return false;
            if (models.IsLoading()) return true;
            foreach (var key in slotDic.Keys)
                if (models.IsLoading(key)) return true;
            return false;
        }
    }

    /// <summary>Counts the met needs, refreshes the rows and the caption; answers whether every need is met and nothing loads.</summary>
    protected bool EvaluateNeeds(out int progress)
    {
        progress = 0;
        foreach (var s in slotDic.Values)
            if (Furnished(s)) progress++;
        int met = 0;
        if (missionMeta != null && MissionId != 19998)
        {
            for (int n = 0; n < 2; n++)
            {
                var (num, ids, _, _) = Need(n);
                if (num <= 0) continue;
                int count = 0;
                foreach (var s in slotDic.Values)
                    if (Furnished(s) && MatchesConditions(s.furnitureMeta!, ids)) count++;
                if (needRow[n] >= 0 && needs[needRow[n]] is { } row ? row.Refresh(count) : count >= num) met++;
            }
            needs[2]?.Refresh(progress);
            if (progress >= (typeIconMeta?.Low ?? 0)) met++;
            SetFinishText(met);
        }
        return met >= needMaxCount && !AnyLoading;
    }

    /// <summary>Evaluates the needs, sets the finish button and reports the progress to the guide.</summary>
    public virtual void UpdateProgress()
    {
        bool ready = EvaluateNeeds(out int progress);
        if (imgFinish != null && MissionId != 19998)
        {
            imgFinish.sprite = ready ? btnFinish : sprFinishGrey;
            imgFinish.color = ready ? Color.white : FinishGrey;
        }
        SendScenePoint(progress);
    }

    // ---- the need buttons ----

    /// <summary>Row 0's button.</summary>
    public void OnClickNeed1()
    {
        int id = MissionId;
        var p = PlayerData.Instance;
        if (id is 19999 or 19997 && FirstUIMgr.Digit(p.thirdGuide, 4) == '0' && FirstUIMgr.Digit(p.thirdGuide, 3) == '2'
            && FirstUIMgr.Digit(p.guideDate1, 11) == '0')
        {
            RoomGuide.InitSpace(17);
            ShopViewScene.SetThirdGuide(4, '2');
            if (p.ConductType == 0) RoomGuide.SendPoint(29);
        }
        ClickRow(0);
    }

    /// <summary>Row 1's button.</summary>
    public void OnClickNeed2() => ClickRow(1);

    /// <summary>Row 2's button: the slots to furnish.</summary>
    public void OnClickNeed3()
    {
        MusicTool.Instance?.PlaySound();
        var groups = new int[slotDic.Count][];
        int i = 0;
        foreach (var key in slotDic.Keys) groups[i++] = [key];
        JumpToNeed(groups, []);
    }

    /// <summary>The guide presses row 0 itself: no hint follows.</summary>
    public void GuideNeed1()
    {
        isGuideNeed = true;
        OnClickNeed1();
    }

    void ClickRow(int row)
    {
        MusicTool.Instance?.PlaySound();
        int need = Array.IndexOf(needRow, row);
        if (need < 0 || missionMeta == null) return;
        var (_, ids, _, groups) = Need(need);
        JumpToNeed(groups, ids);
    }

    void JumpToNeed(int[][] groups, int[] conditionIds)
    {
        int index = KeepsSelection(conditionIds) ? CurrentSlot : SkipToBubble(groups);
        isNeed = CatalogueHasNeeds();
        SetCatalogueNeeds(conditionIds);
        SelectSlot(index, true);
        if (slotDic.TryGetValue(index, out var slot) && slot.HasActiveModel && slot.furnitureMeta != null)
            ScrollToFurniture(slot.furnitureMeta.FurnitureId);
        NeedHint(conditionIds);
    }

    /// <summary>
    /// A free slot the player has chosen stays chosen when it can take the need's type: the need then
    /// filters that slot's list instead of taking the player to another spot.
    /// </summary>
    bool KeepsSelection(int[] conditionIds)
    {
        if (!slotDic.TryGetValue(CurrentSlot, out var current) || current.HasActiveModel || current.slotMeta.LinkId > 0) return false;
        int type = conditionIds.FirstOrDefault(id => id >= 600);
        return type == 0 || current.slotMeta.TypesId.Contains(type);
    }

    /// <summary>The slot a need button jumps to: per group a drawn slot that is free and whose stand is furnished and owned; else a drawn slot of the first group.</summary>
    public int SkipToBubble(int[][] groups)
    {
        foreach (var group in groups)
        {
            if (group.Length == 0) continue;
            int index = group[ran.Next(group.Length)];
            if (!slotDic.TryGetValue(index, out var slot)) continue;
            if (slot.slotMeta.LinkId > 0 || slot.HasActiveModel) continue;
            int premise = slot.slotMeta.PremiseIconId;
            if (premise <= 0) return index;
            if (slotDic.TryGetValue(premise, out var stand) && stand.slotMeta.LinkId <= 0 && stand.furnitureMeta != null
                && stand.HasActiveModel && (!stand.needPurchase || MissionId == 10001))
                return index;
        }
        var first = groups.FirstOrDefault(g => g.Length > 0);
        return first is null ? -1 : first[ran.Next(first.Length)];
    }

    /// <summary>The catalogue's filter holds colour, material or style needs.</summary>
    bool CatalogueHasNeeds() => modelList?.needs?.IsActive ?? false;

    /// <summary>Sets the catalogue's filter needs and its type need from a need's conditions; the slot's selection applies them.</summary>
    void SetCatalogueNeeds(int[] conditionIds)
    {
        if (modelList is not { } list) return;
        if (list.filtrateMgr is { } filter) list.needs = filter.SetNeed(conditionIds, this);
        int type = conditionIds.FirstOrDefault(id => id >= 600);
        if (type > 0) list.typeNeed = type;
    }

    /// <summary>The filter popup's need buttons name the mission's needs; each presses the row that shows it.</summary>
    void OnFilterNeed(int which)
    {
        int row = which is 1 or 2 ? needRow[which - 1] : -1;
        if (row == 0) OnClickNeed1();
        else if (row == 1) OnClickNeed2();
    }

    void NeedHint(int[] conditionIds)
    {
        if (isGuideNeed)
        {
            isGuideNeed = false;
            return;
        }
        if (conditionIds.Length > 0)
        {
            var names = conditionIds.Where(id => !IsTypeCondition(id)).Select(ClassName).Where(n => n.Length > 0).ToList();
            if (names.Count > 0) RoomGuide.LightHint(string.Format(CultureInfo.InvariantCulture, TextContentMeta.GetText(NeedHintTextId), string.Join(",", names)));
        }
        else if (isNeed) RoomGuide.LightHint(TextContentMeta.GetText(NeedClearedHintTextId));
    }
}
