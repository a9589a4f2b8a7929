/*
 * Fills one user card from an AccountBean and handles its buttons. Init resets what an earlier
 * user left behind, sets the texts and pictures, requests the photo and picks the button group.
 * Follow and Unfollow hand the saved bean to FriendEdit, whose callbacks change the groups or
 * refresh the friend lists. The isPlaying flag ties Follow to the fade: it is set while the button
 * animates, and StopFade must clear it before the card is reused or hidden.
 */
using System.Collections;
using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// A user card of the friend panel: photo, frame, name, experience, level, star score, works counts and one of four
/// button groups (1 unfollow, 2 follow, 3 followed, 4 social-network friend). Follows and unfollows through
/// <see cref="FriendEdit"/>; after a follow the follow button grows and fades out on the fixed-rate tick.
/// </summary>
public sealed class PersonLabel : MonoBehaviour
{
    public const int GroupUnfollow = 1, GroupFollow = 2, GroupFollowed = 3, GroupFriend = 4;
    public const int StarTitle = 13098, StarInfo = 13099, StarButton = 12003;

    public RawImage? headImg, frameImg;
    public Text? nameText, expText, worksText, hotText, recommendText, levelText, starTxt;
    public GameObject? worksGroup, hotGroup, recommendGroup, unfollowGroup, followGroup, haveFollowedGroup, FBImg, followMeGo;
    public Texture2D? defultHeadImg;
    public Button? followButton, unfollowButton, headButton, starButton;
    public AccountBean? saveBean;
    public bool isAnim, isPlaying;

    /// <summary>
    /// Set once the listeners are added; Awake and Init both call Wire, and a second set would run
    /// each click twice.
    /// </summary>
    bool wired;

    protected override void Awake() => Wire();

    void Wire()
    {
        if (wired) return;
        wired = true;
        followButton?.onClick.AddListener(Follow);
        unfollowButton?.onClick.AddListener(Unfollow);
        headButton?.onClick.AddListener(ToCenter);
        starButton?.onClick.AddListener(Star);
    }

    static void Click() => MusicTool.Instance?.PlaySound();

    /// <summary>
    /// A card without a bean counts as the player's own, so ToCenter then passes a null account.
    /// </summary>
    bool IsOwn => saveBean is null || saveBean.userId == PlayerData.Instance.UserId;

    public void Init(AccountBean bean, int showGroup, bool isAnim)
    {
        // Init can run before Awake when the card's object is still inactive, so the buttons are
        // wired here as well.
        Wire();
        // A fade left from the previous user would otherwise go on and hide the follow group of
        // the new one.
        StopFade();
        saveBean = bean;
        this.isAnim = isAnim;
        // Drops the card's earlier photo request, so that a late picture of the previous user does
        // not land on this one.
        RemoteTextureManager.Instance?.CancelTask(this);
        if (headImg != null)
        {
            headImg.texture = defultHeadImg;
            headImg.gameObject.SetActive(defultHeadImg != null);
        }
        if (frameImg != null)
        {
            // A frame id of 0 or less, an unknown id and a picture that fails to load all end with
            // the frame hidden.
            var frame = bean.frameId > 0 ? PortraitFrameMeta.Get(bean.frameId) : null;
            var picture = frame is null ? null : GlobalTools.LoadImg("PassPic/" + frame.FramePic, ".png");
            frameImg.texture = picture;
            frameImg.gameObject.SetActive(picture != null);
        }
        // A head of "0" requests nothing, and the default picture stays.
        if (bean.head != "0")
            RemoteTextureManager.Instance?.AddPhotoPicTask(bean.head, this, tex =>
            {
                // A missing texture or one named "none" leaves the default picture in place.
                if (tex == null || tex.name == "none" || headImg == null) return;
                headImg.texture = tex;
                // The image was switched off above if there is no default picture, so it has to be
                // switched on again.
                headImg.gameObject.SetActive(true);
            });
        var inv = CultureInfo.InvariantCulture;
        if (nameText != null) nameText.text = RichText.Escape(bean.name);
        if (expText != null) expText.text = bean.exp.ToString("N0", inv);
        Count(worksGroup, worksText, bean.works);
        Count(hotGroup, hotText, bean.hot);
        Count(recommendGroup, recommendText, bean.rec);
        // The score is held in hundredths: 437 is shown as 4.37.
        if (starTxt != null) starTxt.text = string.Format(inv, "{0:F2}", bean.score * 0.01f);
        if (levelText != null) levelText.text = LevelPrizeMeta.GetLv(bean.exp).ToString(inv);
        followMeGo?.SetActive(bean.following == 1);
        ShowGroup(showGroup);
    }

    /// <summary>
    /// The group is hidden at zero or below, but the text is written anyway.
    /// </summary>
    static void Count(GameObject? group, Text? text, int n)
    {
        group?.SetActive(n > 0);
        if (text != null) text.text = n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Shows exactly one button group; any other value hides all four.</summary>
    public void ShowGroup(int group)
    {
        unfollowGroup?.SetActive(group == GroupUnfollow);
        followGroup?.SetActive(group == GroupFollow);
        haveFollowedGroup?.SetActive(group == GroupFollowed);
        FBImg?.SetActive(group == GroupFriend);
    }

    public void Follow()
    {
        Click();
        // Clicks during the fade are ignored, so one follow is not sent again while its button is
        // still disappearing.
        if (isPlaying || saveBean is not { } user) return;
        FriendEdit.FollowUser(user, checkAlready: true, removed =>
        {
            haveFollowedGroup?.SetActive(true);
            unfollowGroup?.SetActive(false);
            FBImg?.SetActive(false);
            if (removed) FriendSystemMgr.Instance?.FreshHistoryGroup();
            // The follow group vanishes at once only if the callback's flag is true and the card
            // does not animate; in the other cases it fades.
            if (removed && !isAnim) followGroup?.SetActive(false);
            else StartFade();
            GlobalTools.DebugLog($"friends: followed {user.userId}", 1);
        });
    }

    /// <summary>
    /// The card's own button groups are left as they are; the first callback refreshes the follow
    /// group of the friend panel, the second its history group.
    /// </summary>
    public void Unfollow()
    {
        Click();
        if (saveBean is not { } user) return;
        FriendEdit.UnfollowUser(user,
            () => { FriendSystemMgr.Instance?.FreshFollowGroup(); GlobalTools.DebugLog($"friends: unfollowed {user.userId}", 1); },
            () => FriendSystemMgr.Instance?.FreshHistoryGroup());
    }

    /// <summary>Opens the card's player page, the own page for the player's own card.</summary>
    public void ToCenter()
    {
        Click();
        var account = IsOwn ? null : saveBean;
        MainUI.Instance?.ShowPanel<UserCenterMgr>(null)?.Init(account, null);
    }

    public void Star()
    {
        Click();
        CommonPopupMgr.Instance?.ShowPopup(StarTitle, StarInfo, StarButton, Click, "stars");
    }

    // ---- the follow button's fade ----

    Coroutine? fade;

    void StartFade()
    {
        // A coroutine cannot start on an inactive object, so the group is hidden without the
        // animation.
        if (followGroup == null || !isActiveAndEnabled) { followGroup?.SetActive(false); return; }
        followGroup.SetActive(true);
        isPlaying = true;
        fade = StartCoroutine(FollowButtonAnimation());
    }

    /// <summary>Per fixed tick: the button grows by 0.6 and fades by 3 a second until 1.2 wide, then hides and resets.</summary>
    public IEnumerator FollowButtonAnimation()
    {
        isPlaying = true;
        var rt = followButton != null ? (RectTransform)followButton.transform : (RectTransform)followGroup!.transform;
        var picture = followButton?.GetComponent<Image>();
        // From width 1 at a tick of 0.02 seconds, each step adds 0.012 to the width and takes 0.06
        // from alpha, so about 17 steps reach 1.2 just as a full alpha runs out.
        while (rt.localScale.X < 1.2f)
        {
            yield return new WaitForFixedUpdate();
            float dt = Time.fixedDeltaTime;
            var s = rt.localScale;
            rt.localScale = new Vector3(s.X + 0.6f * dt, s.Y, s.Z);
            if (picture != null)
            {
                var c = picture.color;
                picture.color = new Color(c.r, c.g, c.b, c.a - 3f * dt);
            }
        }
        EndFade(rt, picture);
    }

    /// <summary>
    /// Colour and scale go back to normal after the group is hidden, so the next follow starts from
    /// a full-size, opaque button.
    /// </summary>
    void EndFade(RectTransform rt, Image? picture)
    {
        followGroup?.SetActive(false);
        if (picture != null) picture.color = Color.white;
        rt.localScale = Vector3.One;
        isPlaying = false;
        fade = null;
    }

    void StopFade()
    {
        if (fade != null) StopCoroutine(fade);
        fade = null;
        // The flag is still set only when the fade was cut short, and then the half-grown button
        // needs the same reset as a finished one.
        if (isPlaying)
        {
            var rt = followButton != null ? (RectTransform)followButton.transform : null;
            if (rt != null) EndFade(rt, followButton?.GetComponent<Image>());
        }
        isPlaying = false;
    }

    /// <summary>
    /// Deactivating the object ends its coroutines before they reach EndFade; without this reset
    /// isPlaying would stay true and Follow would ignore clicks when the card is shown again.
    /// </summary>
    protected override void OnDisable()
    {
        RemoteTextureManager.Instance?.CancelTask(this);
        StopFade();
    }

    protected override void OnDestroy() => RemoteTextureManager.Instance?.CancelTask(this);
}
