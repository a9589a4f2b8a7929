namespace Zorb.Protocol;

/// <summary>A bare JSON array of video rules read as a record: "{\"beanList\":" + array + "}".</summary>
public sealed class AdBeanList
{
    public List<AdBean> beanList = new();
}
