using System.Globalization;

namespace Zorb.Game;

// The server's answer to a submission: the player's records brought up to date, the room closed and
// the result screens played in turn.
public sealed partial class PopupShareMgr
{
    /// <summary>The reply record's mark of a work the server has stored.</summary>
    public const int DoneState = 9527;
    /// <summary>Real seconds between the answer and the room's close.</summary>
    public const float CloseDelay = 0.3f;
    public const int SecondWorkGuideText = 20153;

    /// <summary>Applies the reply of "works_send"; a reply that does not say the work was stored changes nothing.</summary>
    public void SubmitWorksCallback(BackBean? bean)
    {
        if (submitted) return;
        if (bean is null || !WireJson.TryDeserialize<WorksInfoBack>(bean.back, out var back) || back is null)
        {
            NotTaken("the reply could not be read");
            return;
        }
        if (back.state != DoneState)
        {
            NotTaken("the server answered state " + back.state.ToString(CultureInfo.InvariantCulture));
            return;
        }
        submitted = true;
        loadGo?.SetActive(false);
        if (enterSubimtBtn != null) enterSubimtBtn.interactable = true;
        var result = ApplyRecords(back);
        Debug.Log($"submission: work {back.worksId} of mission {result.missionId} stored");
        if (view is null) return;
        if (result.missionId is 10001 or 19995) FirstWorkDone(back);
        else CloseToWall(back, result);
    }

    /// <summary>The room and the popup stay as they were and the player may send again.</summary>
    void NotTaken(string why, bool offerRetry = true)
    {
        if (!this || submitted) return;
        Debug.LogWarning($"submission: {designName} was not stored ({why})");
        loadGo?.SetActive(false);
        if (enterSubimtBtn != null) enterSubimtBtn.interactable = true;
        if (offerRetry) CommonPopupMgr.Instance?.ShowPopup(RetryTitle, RetryInfo, RetryButton, CancelButton, ReSubmitDesign, null);
    }

    /// <summary>
    /// The request queue gave the work up. Only a repeat it dropped is worth a retry here; every other
    /// case is already on the error policy's own road (its popup, back to sign-in).
    /// </summary>
    void Unanswered(RequestFailure why) =>
        NotTaken("the request was " + why.ToString().ToLowerInvariant(), offerRetry: why == RequestFailure.Dropped);

    /// <summary>What the result screens need once the records are updated.</summary>
    readonly record struct Submitted(int missionId, int type, int oldLevel, int newLevel, int oldExp);

    Submitted ApplyRecords(WorksInfoBack back)
    {
        var p = P;
        int missionId = Mission;
        var mission = view?.missionMeta;
        // A second submission of the same mission keeps its name: its picture must replace the first's.
        GlobalTools.SaveCache(ResourceURL.Instance.WorksPictureCache + designName + ".jpg", imageBytes, replace: true);
        if (MainUI.Instance is { } ui) ui.PassUpgrade = back.showView;

        var work = new Feed1Bean
        {
            worksId = back.worksId,
            works = new WorksBean
            {
                worksId = back.worksId,
                userId = p.UserId,
                time = back.time,
                score = prob,
                missionId = missionId,
                text = Description,
            },
            isSystem = false,
        };
        view?.CleanAll();

        var config = ConfigMeta.Global;
        // The start of the level above the limit caps the experience; with no such row (GetMeta would
        // answer row 1) nothing does, as on the server.
        int? cap = LevelPrizeMeta.GetAll().FirstOrDefault(r => r.Levels == config.LevelLimit + 1) is { Exp: > 0 } top ? top.Exp : null;
        int oldExp = p.Exp;
        int oldLevel = LevelPrizeMeta.GetLv(oldExp);
        bool capped = cap is { } c && back.exp >= c;
        int newLevel = capped ? config.LevelLimit : LevelPrizeMeta.GetLv(back.exp);
        p.Exp = capped ? cap!.Value - 1 : back.exp;

        p.works++;
        if (view?.typeIconMeta is { } layout) p.AddMission(missionId, layout.MissionId);
        if (mission is not null) p.AddSeries(mission.Type, missionId);
        PlayerPrefs.DeleteKey(ShopViewCore.MissionKey(p.UserId, missionId));

        var used = back.del?.stocks ?? [];
        p.TaskAddNum(2, used.Sum(s => s?.count ?? 0));
        p.TaskAddNum(1, 1);
        DataCache.Instance.AddSelfWorks(work);
        DataCache.Instance.AddRecently(used);
        RemoteTextureManager.Instance?.CleanCache();
        return new Submitted(missionId, mission?.Type ?? 0, oldLevel, newLevel, oldExp);
    }

    /// <summary>The first tutorial works: straight from the room to the level-up and the guide's reward.</summary>
    void FirstWorkDone(WorksInfoBack back)
    {
        var ui = MainUI.Instance;
        var p = P;
        ui?.HidechoosePanel();
        var room = view!;
        if (ui != null) ui.HideFullPanel(room.gameObject, room.GetType(), false, null);
        else room.gameObject.SetActive(false);
        ClosePopup();
        room.shopViewScene?.CleanSceneCache();
        ScrewImageCtrl.instance?.AddScrewImage();

        p.SetGuideDigits(1, 0, "2");
        var levelUp = ui?.ShowAnim<UpLvAnim>();
        void Reward()
        {
            var add = back.add ?? new RewardBean();
            var guide = GuideMgr.Instance;
            if (guide is null)
            {
                ApplyRewards(back);
                return;
            }
            guide.InitGuideReward(add, () => ApplyRewards(back));
        }
        if (levelUp is null) Reward();
        else levelUp.Init(1, 2, 0, LevelPrizeMeta.GetMeta(2)?.Exp ?? 0, Reward);
    }

    static void ApplyRewards(WorksInfoBack back)
    {
        var p = PlayerData.Instance;
        p.ReceiveRewardBackdata(back.add, back.del);
        p.ReceiveRewardBackdata(back.level, null);
    }

    /// <summary>Every other mission: the room closes a moment later while the wall plays the new work in.</summary>
    void CloseToWall(WorksInfoBack back, Submitted result)
    {
        var room = view!;
        var ui = MainUI.Instance;
        var p = P;
        int missionId = result.missionId;
        void CloseRoom()
        {
            if (missionId > 79999) FirstUIMgr.Instance?.CloseActMission();
            else ui?.HidechoosePanel();
            if (room)
            {
                room.shopViewScene?.CleanSceneCache();
                ScrewImageCtrl.instance?.AddScrewImage();
                ClosePopup();
                if (ui != null) ui.HideFullPanel(room.gameObject, room.GetType(), false, null);
                else room.gameObject.SetActive(false);
            }
            else ClosePopup();
        }
        // A popup that went first cannot time the close any more; the room closes at once then.
        if (this && isActiveAndEnabled) Wait(CloseDelay, CloseRoom);
        else CloseRoom();

        switch (missionId)
        {
            case 10000 or 19996:
                p.SetGuideDigits(1, 12, "2", report: false);
                p.SetGuideDigits(1, 2, "2");
                break;
            case 19997 or 19999:
                if (p.SpecReceiveNum == 0) p.SetSpecActTime(back.time);
                p.SetGuideDigits(1, 11, "2");
                break;
            default:
                CountAdUses(p.AdFlags);
                break;
        }
        if (room.typeIconMeta is { } layout) GuideMgr.Instance?.SendType(layout.MissionId);
        ApplyRewards(back);
        if (ui is null) return;
        ui.CleanFullPanel();
        var wall = ui.ShowFullPanel<GameLevelMgr>(false, true);
        if (wall is null) return;
        wall.PlayAnim(missionId, finish => ShowResult(back, result, finish));
        wall.transform.SetAsFirstSibling();
    }

    /// <summary>A submission counts towards the daily video limits of the placements whose flag is on.</summary>
    public static void CountAdUses(string adFlags)
    {
        var flags = (adFlags ?? "").Split(':');
        var rules = AdVideoRule.Instance;
        if (rules is null) return;
        foreach (int placement in (ReadOnlySpan<int>)[1, 5])
        {
            int index = placement - 1;
            if (index < flags.Length && flags[index] == "1" && rules.GetAdBean(placement) is not null) rules.AddCurNum(placement);
        }
    }

    static void ShowResult(WorksInfoBack back, Submitted result, Action finish)
    {
        var ui = MainUI.Instance;
        bool rose = result.oldLevel < result.newLevel;
        void AfterResult()
        {
            if (rose && ui?.ShowAnim<UpLvAnim>() is { } levelUp)
            {
                levelUp.Init(result.oldLevel, result.newLevel, result.oldExp, back.exp, () =>
                {
                    GuideChecks(afterLevelUp: true);
                    finish();
                    MainUI.Instance?.CheckPassUpgrade();
                });
                return;
            }
            GuideChecks(afterLevelUp: false);
            finish();
            MainUI.Instance?.CheckPassUpgrade();
        }
        if (ui?.ShowAnimTop<GainExpAnim>() is { } popup)
            popup.Init(back.exp - result.oldExp, back.add ?? new RewardBean(), rose, result.missionId, result.type, AfterResult);
        else AfterResult();
    }

    /// <summary>The guide steps the second and third works lead to, after the result popup or the level-up.</summary>
    static void GuideChecks(bool afterLevelUp)
    {
        var p = PlayerData.Instance;
        var guide = GuideMgr.Instance;
        if (p.ConductType == 1)
        {
            if (FirstUIMgr.Digit(p.guideDate1, 34) == '0' && p.works == 3 && FirstUIMgr.Digit(p.newGuide, 0) == '0')
            {
                p.newGuide = "2" + (p.newGuide.Length > 1 ? p.newGuide[1..] : "");
                if (afterLevelUp) guide?.InitSpace(22);
                else MainUI.Instance?.GetFullPanel<GameLevelMgr>()?.OnClickBack();
            }
            else if (FirstUIMgr.Digit(p.guideDate1, 11) != '2' && p.works == 2)
            {
                guide?.ForInRoom();
                if (!afterLevelUp) guide?.InitSpace(5);
            }
        }
        else if (p.ConductType == 0 && p.works == 2 && FirstUIMgr.Digit(p.guideDate1, 8) != '2')
        {
            p.SetGuideDigits(1, 8, "2");
            guide?.InitFullScreenType(0, false, [SecondWorkGuideText], false, false, 0, null);
        }
    }

    /// <summary>Shrinks the popup away and destroys it, without animation.</summary>
    void ClosePopup()
    {
        if (!this) return;
        transform.localScale = Vector3.Zero;
        if (MainUI.Instance is { } ui) ui.HidePopup(gameObject, null, false, true);
        else
        {
            gameObject.SetActive(false);
            Destroy(gameObject);
        }
    }
}
