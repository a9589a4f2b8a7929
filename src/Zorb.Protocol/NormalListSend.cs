namespace Zorb.Protocol;

/// <summary>The generic request record that acts on several items: a number and ids as decimal text.</summary>
public sealed class NormalListSend
{
    public int value;
    public List<string> ids = new();
}
