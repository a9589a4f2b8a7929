namespace Zorb.Game;

/// <summary>A saved designer page: its works, its owner (null for the player's own page) and its resume.</summary>
public sealed class BlogPanelDate
{
    public List<Feed1Bean> feedList = new();
    public AccountBean? account;
    public ResumeBean? resumeBean;
    public int worksType;
    public bool isResumeOpen;
}
