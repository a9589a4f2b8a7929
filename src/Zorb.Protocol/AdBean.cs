namespace Zorb.Protocol;

/// <summary>The server's rewarded-video rule of one placement (1 missions, 2 sign-in, 3 store, 4 daily tasks, 5 design submission).</summary>
public sealed class AdBean
{
    public int id;
    public bool open;
    public List<int> missionIds = new();
    public RewardBean reward = new();
    public List<string> prefabAds = new();
    public bool pu;
    public int curNum;
    public int tarNum;
}
