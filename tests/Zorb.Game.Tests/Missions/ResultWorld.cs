using Zorb.Game.Tests.UI;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Missions;

/// <summary>
/// The main scene with a player who has just submitted work number <c>works</c>: the own works list in
/// the cache (newest first, all settled) and the level wall shown, as the design room leaves them
/// before it starts the fly-in.
/// </summary>
sealed class ResultWorld : IDisposable
{
    public const long UserId = 4242;
    public readonly MainSceneWorld World;
    public readonly GameLevelMgr Wall;
    public readonly List<string> Chain = new();

    public const long Now = 1_766_000_000_000;

    readonly bool ownsWorld;

    public ResultWorld(int works, int missionId = StandardMission, bool cached = true, HeadlessHost? host = null, int exp = 0, MainSceneWorld? world = null, long userId = UserId)
    {
        ownsWorld = world is null;
        World = world ?? new MainSceneWorld(host);
        // After the scene's start, which is when a new host has reset the player and the caches.
        NetWork.Timestamp = Now;
        var p = PlayerData.Instance;
        p.UserId = userId;
        p.works = works;
        p.Exp = exp;
        if (cached)
            for (int level = 1; level <= works; level++)
                DataCache.Instance.AddSelfWorks(Work(level, level == works ? missionId : StandardMission, userId));
        Wall = UI.ShowFullPanel<GameLevelMgr>(false, true)!;
        Host.Step();
    }

    /// <summary>A mission of a standard room and one of a full-scene room in the sample tables.</summary>
    public const int StandardMission = 10003;
    /// <summary>Tables are loaded by the main scene; the host is made first so the mission can be picked from them.</summary>
    public static int FullSceneMission(HeadlessHost host)
    {
        MetaManager.Instance.Init(false);
        return MissionMeta.GetAll().First(m => m.Scene.Length > 0 && m.Scene[0] >= SubmitAnim.FullSceneId).MissionId;
    }

    /// <summary>A work still in its vote, as every work of a fresh submission is: the wall asks the server nothing for it.</summary>
    public static Feed1Bean Work(int level, int missionId, long userId = UserId) => new()
    {
        worksId = 900 + level,
        works = new WorksBean { worksId = 900 + level, userId = userId, missionId = missionId, time = Now - 60_000 + level },
    };

    public HeadlessHost Host => World.Host;
    public MainUI UI => World.UI;

    public SubmitAnim? FlyIn => UI.animRoot!.gameObject.GetComponentInChildren<SubmitAnim>(true);
    public GainExpAnim? Result => UI.animRoot!.gameObject.GetComponentInChildren<GainExpAnim>(true);
    // The level-up steps down among the popups while its level list is open over it.
    public UpLvAnim? LevelUp =>
        UI.animRoot!.gameObject.GetComponentInChildren<UpLvAnim>(true) ?? UI.popupRoot!.gameObject.GetComponentInChildren<UpLvAnim>(true);

    /// <summary>
    /// The submission's chain: the fly-in hands over to the result popup, whose close shows the level-up
    /// when the level rose, and then the finishing action runs.
    /// </summary>
    public void Submit(int missionId, int exp, RewardBean reward, int oldLv = 1, int newLv = 1, int oldExp = 0, int type = 0)
    {
        Wall.PlayAnim(missionId, finish =>
        {
            Chain.Add("landed");
            UI.ShowAnimTop<GainExpAnim>()!.Init(exp, reward, oldLv < newLv, missionId, type, () =>
            {
                Chain.Add("result closed");
                void Done()
                {
                    Chain.Add("finish");
                    finish();
                }
                if (oldLv < newLv) UI.ShowAnim<UpLvAnim>()!.Init(oldLv, newLv, oldExp, oldExp + exp, Done);
                else Done();
            });
        });
    }

    public void Dispose()
    {
        if (ownsWorld) World.Dispose();
    }
}
