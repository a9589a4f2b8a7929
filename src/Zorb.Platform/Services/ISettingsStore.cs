namespace Zorb.Platform.Services;

/// <summary>Small settings and flags by key (strings and integers), saved to one file in the data folder.</summary>
public interface ISettingsStore
{
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue = 0f);
    void SetFloat(string key, float value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes the store to disk (a temporary file renamed over the old one).</summary>
    void Save();
}
