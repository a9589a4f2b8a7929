namespace Zorb.Game;

// The guide's entry points that the home screen calls. The tutorial fills them in; until then
// each writes one log line and shows nothing, so the home screen runs its whole start-up.
public sealed partial class GuideMgr
{
    readonly HashSet<string> pending = new();

    /// <summary>True while a guide space covers the screen.</summary>
    public bool IsGuideSpaceShow { get; private set; }

    void Pending(string what)
    {
        if (pending.Add(what)) GlobalTools.DebugLog($"guide: {what} waits for the tutorial", 1);
    }

    public void ShowGuideSpace(int index) => Pending("guide space " + index);

    public void SetGuidePoint(int point) => Pending("guide point " + point);

    public void SetInRoomText() => Pending("in-room text");

    public void ShowModel(string model, int space) => Pending($"{model} (space {space})");

    public void ShowNarration(int index, int[] texts, Action? end) => Pending("narration " + string.Join(",", texts));
}
