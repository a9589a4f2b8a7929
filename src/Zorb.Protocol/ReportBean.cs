namespace Zorb.Protocol;

/// <summary>A support report: the problem type (its label's text id, 0 for none), the device, the player's name, the text and the uploaded photos in slot order.</summary>
public sealed class ReportBean
{
    public int type;
    public string device = "";
    public string name = "";
    public string info = "";
    public List<string> imagefiles = new();
}
