using static Zorb.Game.AvatarRules;

namespace Zorb.Game;

/// <summary>
/// The dressing room's save bar: its button is enabled exactly while the outfit differs from the
/// one last saved; saving first sells the worn items not owned yet, then sends the outfit with
/// "avatar_update" and makes the reply's outfit the saved one.
/// </summary>
public sealed class AvatarViewSave : MonoBehaviour
{
    public const float GreyAlpha = 0.3f;
    public const int SavedText = 14061, FailedText = 14067;
    public const int GuideDone = 32;

    public Button? saveBtn;
    public Image? saveBtnImg;
    public Text? saveTxt;
    public AvatarViewCore? viewCore;
    /// <summary>What runs after the next successful save (the panel's close).</summary>
    public Action? callback;
    /// <summary>A save is out: a second press waits for its answer.</summary>
    public bool sending { get; private set; }

    static PlayerData P => PlayerData.Instance;

    protected override void Awake() => saveBtn?.onClick.AddListener(OnClickSave);

    public void Init(AvatarViewCore core)
    {
        viewCore = core;
        Grey(true);
    }

    bool Loading => viewCore?.avatarViewModel is { } m && m.IsLoading();

    public void RefreshSaveButton()
    {
        if (viewCore == null) return;
        if (Loading)
        {
            GlobalTools.DebugLog("avatar: save button refresh waits for the download", 1);
            return;
        }
        Grey(viewCore.CheckSaveInformation());
    }

    void Grey(bool unchanged)
    {
        if (saveBtn) saveBtn!.interactable = !unchanged;
        // The template's own tint stays; only its strength greys the button.
        float alpha = unchanged ? GreyAlpha : 1f;
        if (saveBtnImg) saveBtnImg!.color = WithAlpha(saveBtnImg.color, alpha);
        if (saveTxt) saveTxt!.color = WithAlpha(saveTxt.color, alpha);
    }

    static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, a);

    public void OnClickSave()
    {
        MusicTool.Instance?.PlaySound();
        if (viewCore == null || sending) return;
        if (Loading)
        {
            GlobalTools.DebugLog("avatar: save pressed while a model downloads; nothing sent", 1);
            return;
        }
        if (!GuideRuns(P)) NetWork.Instance?.SendMsg("avatar", 2);
        if (viewCore.IsBuy()) CheckNeedBuy(1);
        else SendSlotInfo();
    }

    /// <summary>The panel's close with saving: with an item to buy, the purchases come first and the panel stays open.</summary>
    public void CloseSave(Action? close)
    {
        if (viewCore == null) return;
        if (viewCore.IsBuy())
        {
            CheckNeedBuy(1);
            return;
        }
        callback = close;
        SendSlotInfo();
    }

    /// <summary>0 sends the outfit, 1 offers the next worn item not owned; the unpaid popup's enter action.</summary>
    public void CheckNeedBuy(int type)
    {
        if (viewCore == null) return;
        if (type == 0) SendSlotInfo();
        else if (type == 1)
        {
            if (MainUI.Instance?.ShowPopup<AvatarUnpurchasedPopup>(true) is { } popup) popup.Init(viewCore, ScrollToModel, CheckNeedBuy);
            else FirstUIMgr.LogAbsent("AvatarUnpurchasedPopup", "no screen manager");
        }
    }

    /// <summary>The unpaid popup's cancel: the wardrobe shows the item.</summary>
    public void ScrollToModel(AvatarClothesMeta meta)
    {
        if (viewCore == null) return;
        if (meta.Slot == Hair) viewCore.ScrollToHairModel(meta);
        else if (meta.Slot == Face) viewCore.ScrollToFaceModel(meta);
        else viewCore.ScrollToClothModel(meta);
    }

    /// <summary>The outfit's records with an item, and the skin and hair records always, in the outfit's order.</summary>
    public List<AvatarSlotBean> SentList() => viewCore == null ? new() : UpdateBody(viewCore.saveSlotDic.Values).avatarSlotBeans;

    public void SendSlotInfo()
    {
        if (viewCore == null) return;
        var sent = SentList();
        if (NetWork.Instance is not { } net)
        {
            Failed("no server connection");
            return;
        }
        sending = true;
        var body = WireJson.Serialize(new AvatarInfoSend { avatarSlotBeans = sent });
        net.NetWortRequest("avatar_update", body, bean => OnSaved(sent, bean), why => Failed(why.ToString()));
    }

    void OnSaved(List<AvatarSlotBean> sent, BackBean? bean)
    {
        sending = false;
        if (viewCore == null || viewCore.cleaned) return;
        if (!WireJson.TryDeserialize<NormalInfoBack>(bean?.back, out var back) || back.state != 0)
        {
            Failed(back is null ? "the reply could not be read" : $"state {back.state}");
            return;
        }
        MainUI.Instance?.AvatarLightHint(SavedText);
        var reward = back.reward ?? new RewardBean();
        if (GuideRuns(P))
        {
            NetWork.Instance?.SendMsg("avatar_guide", 3);
            // Guide characters 36 to 39 done: stored, saved under "Guide" + user id and sent with value 98.
            P.SetGuideDigits(1, 36, "1111");
            foreach (var item in reward.avatarStocks ?? []) if (item != null) viewCore.AddOwend(item.id);
            P.ReceiveRewardBackdata(reward, null);
            if (GuideMgr.Instance is { } guide)
            {
                guide.avatarBean = reward;
                // A frame later: the tap that saved must not also pass the reward's words.
                guide.InitSpace(GuideDone, -1);
            }
        }
        viewCore.oldSlotList = new List<AvatarSlotBean>(sent);
        DataCache.Instance.SetAvatarSlotList(P.UserId, new List<AvatarSlotBean>(sent));
        Grey(true);
        viewCore.RefreshList(true, viewCore.CurrentModel);
        var done = callback;
        callback = null;
        done?.Invoke();
    }

    /// <summary>A save refused or unanswered: the player is told and the button stays enabled to try again.</summary>
    void Failed(string why)
    {
        sending = false;
        Debug.Log($"avatar: the outfit was not saved ({why})");
        MainUI.Instance?.AvatarLightHint(FailedText);
        if (viewCore != null && !viewCore.cleaned) Grey(viewCore.CheckSaveInformation());
    }
}
