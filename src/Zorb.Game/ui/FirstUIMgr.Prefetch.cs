namespace Zorb.Game;

// Room backgrounds of the missions likely to be opened next, and the voting screen's first work.
public sealed partial class FirstUIMgr
{
    public VoteWorksBack? voteWorks;
    public Texture2D? rawWorks;

    public void LoadMissionBack()
    {
        var pictures = RemoteTextureManager.Instance;
        if (pictures is null || pictures.isLow) return;
        foreach (var back in PrefetchBacks(P)) pictures.AddSceneBackTask(back, null, null, true);
    }

    /// <summary>The room backgrounds to fetch, in order: the tutorial rooms still ahead, then three of today's or the next missions.</summary>
    public static List<string> PrefetchBacks(PlayerData p)
    {
        var backs = new List<string>();
        if (Digit(p.guideDate1, 11) == '0')
            foreach (int id in p.ConductType == 0 ? new[] { 19999, 10000 } : [19996, 19997])
                if (MissionMeta.Get(id) is { } m) backs.Add(m.Back);
        backs.AddRange(MissionSlideOrder.Missions(p).Take(3).Select(m => m.Back));
        return backs;
    }

    public void VoteWorksSend()
    {
        var request = WireJson.Serialize(new NormalInfoSend { value = 0, msg = "0" });
        NetWork.Instance?.NetWortRequest("vote_works", request, back =>
        {
            if (back is not null && WireJson.TryDeserialize<VoteWorksBack>(back.back, out var reply))
            {
                voteWorks = reply;
                // The loader calls back only while an owner lives: the home owns its remembered picture.
                if (reply.works is { score: not 0 } w)
                    RemoteTextureManager.Instance?.AddWorksPicTask($"{w.userId}_{w.missionId}", this, tex => rawWorks = tex);
            }
            MainUI.Instance?.BackMainScene();
            GlobalTools.DebugLog("home: ready", 1);
        });
    }
}
