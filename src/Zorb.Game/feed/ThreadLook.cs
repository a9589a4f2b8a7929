using System.Globalization;

namespace Zorb.Game;

/// <summary>What every comment and reply row shows alike: its author, the like look and the counters.</summary>
public static class ThreadLook
{
    public static readonly Color LikedColor = new(2 / 255f, 190 / 255f, 196 / 255f, 1), PlainColor = new(124 / 255f, 124 / 255f, 124 / 255f, 1);

    /// <summary>
    /// The thread pages' input line on a tap: a banned player's line takes no typing (the ban check's popup says
    /// how long it lasts), anyone else's takes the focus.
    /// </summary>
    public static void OpenInput(InputField? input)
    {
        if (input == null) return;
        bool banned = GlobalTools.IsBanned();
        input.readOnly = banned;
        if (banned) input.DeactivateInputField();
        else input.ActivateInputField();
    }

    /// <summary>A liked item's like caption is coloured and bold, else grey and regular.</summary>
    public static void Like(Text? caption, int liked)
    {
        if (caption == null) return;
        caption.color = liked == 1 ? LikedColor : PlainColor;
        caption.fontStyle = liked == 1 ? FontStyle.Bold : FontStyle.Normal;
    }

    /// <summary>A thread row's like answer applied: its state and count, the caption and counter, the likers' button, and a new like toward the daily task.</summary>
    public static void Liked(long state, ref int liked, ref int like, Text? caption, Text? count, Button? list, bool capped)
    {
        ReplyEdit.ApplyLike(state, ref liked, ref like);
        Like(caption, liked);
        if (count != null) count.text = Count(like, capped);
        if (liked == 1) PlayerData.Instance.TaskAddNum(6, 1);
        list?.gameObject.SetActive(like > 0);
    }

    /// <summary>A like count in decimal; with <paramref name="capped"/>, "999+" above 999.</summary>
    public static string Count(int n, bool capped) => capped && n > 999 ? "999+" : n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The author of a record on a row: the player's own name, frame and photo for the player's records, else the record's;
    /// the photo shows the placeholder until its picture arrives ("none" or nothing leaves it).
    /// </summary>
    public static void Author(EngineObject owner, ReplyBean record, Text? name, RawImage? frame, RawImage? photo, Texture2D? placeholder, bool ownSpecial = true)
    {
        var p = PlayerData.Instance;
        bool own = ownSpecial && record.userId == p.UserId;
        if (name != null) name.text = RichText.Escape(own ? p.UserName : record.name);
        Frame(frame, own ? p.UserFrame : record.frameId);
        Photo(owner, photo, placeholder, own ? p.UserPhoto : record.head);
    }

    public static void Frame(RawImage? frame, int frameId)
    {
        if (frame == null) return;
        var row = frameId > 0 ? PortraitFrameMeta.Get(frameId) : null;
        var picture = row is null ? null : GlobalTools.LoadImg("PassPic/" + row.FramePic, ".png");
        frame.texture = picture;
        frame.gameObject.SetActive(picture != null);
    }

    public static void Photo(EngineObject owner, RawImage? photo, Texture2D? placeholder, string? head)
    {
        RemoteTextureManager.Instance?.CancelTask(owner);
        if (photo == null) return;
        photo.texture = placeholder;
        photo.gameObject.SetActive(placeholder != null);
        if (string.IsNullOrEmpty(head) || head == "0") return;
        RemoteTextureManager.Instance?.AddPhotoPicTask(head, owner, tex =>
        {
            if (tex == null || tex.name == "none" || photo == null) return;
            photo.texture = tex;
            photo.gameObject.SetActive(true);
        });
    }

    /// <summary>The age text of a posting time on the server clock.</summary>
    public static string Age(long time) => ReplyEdit.Age(time, NetWork.Timestamp);

    /// <summary>The first user of an "info_user" reply, put into the summary cache; null when it holds none.</summary>
    public static AccountBean? FirstUser(BackBean? back)
    {
        if (back is null || !WireJson.TryDeserialize<AccountListBack>(back.back, out var list) || list.users is not { Count: > 0 } users) return null;
        DataCache.Instance.SetPlayerList(users);
        return users[0];
    }

    /// <summary>Looks one user's summary up ("info_user").</summary>
    public static void LookUp(long userId, Action<AccountBean?> done) =>
        NetWork.Instance?.NetWortRequest("info_user",
            WireJson.Serialize(new NormalListSend { value = 0, ids = [userId.ToString(CultureInfo.InvariantCulture)] }),
            back => done(FirstUser(back)));
}
