namespace Zorb.Game;

/// <summary>
/// The saved state of one social screen, pushed before it opens another screen over itself and
/// restored into the same screen object on the way back. Exactly one of the states is set.
/// </summary>
public sealed class SocialData
{
    static SocialData? instance;

    static SocialData() => Engine.RegisterReset(() => instance = null);

    /// <summary>One shared empty record, made on first use.</summary>
    public static SocialData Instance => instance ??= new SocialData();

    /// <summary>The screen class whose state this is.</summary>
    public Type? panelType;
    /// <summary>Where the screen's scrolled content stood when it was left.</summary>
    public Vector2 leavePosition;
    public BlogPanelDate? blogDate;
    public BlogWorksDate? blogWorkDate;
    public CommentPanelDate? commentDate;
    public Comment2PanelDate? comment2Date;
    public LikePanelDate? likeDate;
    public SharePanelDate? shareDate;
    public FollowerPanelDate? followerDate;
}
