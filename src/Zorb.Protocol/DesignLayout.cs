namespace Zorb.Protocol;

/// <summary>One furnished slot of a saved room layout.</summary>
public sealed class SaveSlot
{
    /// <summary>The slot index; a stand's sub-slot is the stand's index times 10 plus its point.</summary>
    public int index;
    /// <summary>The furniture id (a collection piece's id in the collection room).</summary>
    public int modelId;
}

/// <summary>The saved layout of one mission, scene and player.</summary>
public sealed class SaveState
{
    /// <summary>"{mission}_{scene}_{userId}".</summary>
    public string missionAndUserId = "";
    public List<SaveSlot> saveSlotArray = new();
}

/// <summary>
/// The layout file's object: every saved layout. The collection room's record on the server has
/// the same form.
/// </summary>
public sealed class Serialization
{
    public List<SaveState> target = new();

    /// <summary>
    /// Parses a layout text: null with <paramref name="why"/> when it is no layout object, a
    /// key is empty or repeated, or an entry has no slot list.
    /// </summary>
    public static Serialization? Parse(string? text, out string why)
    {
        why = "";
        if (string.IsNullOrWhiteSpace(text))
        {
            why = "no layout text";
            return null;
        }
        Serialization? file;
        try
        {
            file = WireJson.Deserialize<Serialization>(text);
        }
        catch (System.Text.Json.JsonException e)
        {
            why = "not a layout object: " + e.Message;
            return null;
        }
        if (file?.target is null)
        {
            why = "no layout list";
            return null;
        }
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in file.target)
        {
            if (entry is null || string.IsNullOrEmpty(entry.missionAndUserId) || entry.saveSlotArray is null || entry.saveSlotArray.Contains(null!))
            {
                why = "an entry without a key or slots";
                return null;
            }
            if (!keys.Add(entry.missionAndUserId))
            {
                why = "two entries with the key " + entry.missionAndUserId;
                return null;
            }
        }
        return file;
    }
}
