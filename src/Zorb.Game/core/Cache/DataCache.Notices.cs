namespace Zorb.Game;

// The read state of message notices, kept in the settings store per player, and the message tab's red dot.
public sealed partial class DataCache
{
    /// <summary>Notice sign → read state; null until first used after start or a login.</summary>
    public OrderedDictionary<string, ReadMsg>? readMsg;
    public bool isChange;
    /// <summary>The news hub's message tab is open.</summary>
    public bool isMessage;

    public static string ReadMsgKey(long userId) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "readMsg_{0}", userId);

    OrderedDictionary<string, ReadMsg> ReadStates()
    {
        if (readMsg != null) return readMsg;
        var map = new OrderedDictionary<string, ReadMsg>(StringComparer.Ordinal);
        readMsg = map;
        isChange = false;
        string key = ReadMsgKey(PlayerData.Instance.UserId);
        string text = PlayerPrefs.GetString(key);
        if (string.IsNullOrEmpty(text))
        {
            PlayerPrefs.SetString(key, WireJson.Serialize(new ReadMsgs()));
            isChange = PlayerData.Instance.works > 0;
            return map;
        }
        if (!WireJson.TryDeserialize<ReadMsgs>(text, out var stored))
        {
            Debug.LogWarning("cache: the stored notice read state is not readable; starting empty");
            return map;
        }
        foreach (var m in stored.readMsgs ?? [])
            if (m?.id != null) map[m.id] = m;
        return map;
    }

    void SaveReadStates()
    {
        var stored = new ReadMsgs { readMsgs = ReadStates().Values.ToArray() };
        PlayerPrefs.SetString(ReadMsgKey(PlayerData.Instance.UserId), WireJson.Serialize(stored));
    }

    /// <summary>Records a notice as the server sent it.</summary>
    public void InitReadState(MsgNewBean bean) => InitReadStates([bean]);

    /// <summary>Records notices as the server sent them, stored once for the lot.</summary>
    public void InitReadStates(IEnumerable<MsgNewBean> beans)
    {
        var map = ReadStates();
        foreach (var bean in beans)
            map[bean.sign ?? ""] = new ReadMsg { id = bean.sign ?? "", time = bean.time, isRead = bean.state == 1 };
        SaveReadStates();
    }

    /// <summary>Marks a notice the player opens as read.</summary>
    public void SetReadState(MsgNewBean bean)
    {
        bean.state = 1;
        ReadStates()[bean.sign ?? ""] = new ReadMsg { id = bean.sign ?? "", time = bean.time, isRead = true };
        isChange = false;
        SaveReadStates();
    }

    /// <summary>The recorded read state; a notice never recorded counts as unread.</summary>
    public bool GetReadState(MsgNewBean bean) =>
        ReadStates().TryGetValue(bean.sign ?? "", out var m) && m.isRead;

    /// <summary>The message tab's red dot: a message newer than every recorded notice while the tab is closed.</summary>
    public bool GetMsgRed()
    {
        var map = ReadStates();
        if (isChange) return false;
        long newest = 0;
        foreach (var m in map.Values)
            if (m.time > newest) newest = m.time;
        return newest < PlayerData.Instance.MsgTime && !isMessage;
    }
}
