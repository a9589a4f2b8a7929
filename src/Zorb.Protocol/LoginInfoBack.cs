namespace Zorb.Protocol;

/// <summary>The reply of the login faces: everything the player state is filled from.</summary>
public sealed class LoginInfoBack
{
    public AccountBean? account;
    public UserBean? user;
    public DailyBean? daily;
    public StockBean[] stocks = [];
    public List<long> friends = new();
    public List<long> fbFriends = new();
    /// <summary>Work ids already recommended; null when the server leaves it out.</summary>
    public List<string>? recs;
    public List<string> items = new();
    public string acts = "";
    public string ctrls = "";
    /// <summary>The special offer: start time in ms and the number received, joined by ':'.</summary>
    public string spes = "";
    /// <summary>The limited offer: display flag, opening time in ms and the number received, joined by ':'.</summary>
    public string lims = "";
    public string rooms = "";
    public int honorIsOpen;
    public int flowerIsOpen;
    public int communityIsOpen;
    public int actViewIsOpen;
    public int featuredActivityFlag;
    public long banEndTime;
    public string showView = "";
    public int missionActivityFlag;
    public List<int> state1 = new();
    public List<int> state2 = new();
    public int passUnlock;
    public List<AdBean> adBeans = new();
    public int conductType;
    public List<AvatarStockBean> avatarStockBeans = new();
}
