namespace Zorb.Game;

/// <summary>A frame that can be put around a player's portrait.</summary>
public sealed partial class PortraitFrameMeta : MetaDataBase<PortraitFrameMeta>
{
    public int FrameID;
    /// <summary>The picture name under "PassPic/".</summary>
    public string FramePic = "";
    public int By;
    public int NameID;
    public int BriefID;
    /// <summary>The season (<see cref="ActivityPassMeta"/>) that gives the frame.</summary>
    public int GoTo;

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        c.Skip();
        FrameID = c.Int();
        FramePic = c.Text();
        By = c.Int();
        NameID = c.Int();
        BriefID = c.Int();
        GoTo = c.Int();
        return FrameID;
    }
}
