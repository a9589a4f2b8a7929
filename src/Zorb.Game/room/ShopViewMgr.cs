namespace Zorb.Game;

/// <summary>The standard design room: the room picture (1296 x 1080) beside a fixed catalogue.</summary>
public sealed class ShopViewMgr : ShopViewCore
{
    public override void Init(MissionMeta missionMeta, TypeIconMeta typeIconMeta, Action<bool>? finishCallback, Action? closeCallback, MonoBehaviour? slider) =>
        base.Init(missionMeta, typeIconMeta, finishCallback, closeCallback, slider);
}
