namespace Zorb.Protocol;

/// <summary>"flower_list": seconds until the free draw (0 or less: ready) and the flowers the server holds a state for.</summary>
public sealed class FlowerListBack
{
    public int wait;
    public List<FlowerBean> flowers = new();
}
