namespace Zorb.Game;

// Submitting: the room picture uploaded, the work sent, the reply handed to the result screens.
public sealed partial class PopupShareMgr
{
    /// <summary>The work's score, 0..100 for ordinary missions.</summary>
    public int prob;
    /// <summary>Time of the last accepted submit press and of the current one (device clock).</summary>
    public DateTime lastTime = DateTime.MinValue, nowTime;
    /// <summary>The picture's base name: "{userId}_{missionId}".</summary>
    public string designName = "";
    public byte[] imageBytes = [];
    /// <summary>Failed uploads since the last press of the submit button.</summary>
    public int errorNum;

    /// <summary>Starts a submission unless the last accepted press was under 2 s ago.</summary>
    public void SubmitDesign() => RoomLater.Absent("SubmitDesign", "(the design upload)");
}
