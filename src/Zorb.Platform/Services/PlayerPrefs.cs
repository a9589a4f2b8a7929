/*
 * Forwards each call unchanged to the store that EngineServices.Settings returns, keeping no
 * values of its own.
 */
namespace Zorb.Platform;

/// <summary>The settings store under the name game code knows it by.</summary>
public static class PlayerPrefs
{
    /// <summary>
    /// Looked up on each call rather than kept in a field, so a store installed later serves the
    /// next call.
    /// </summary>
    static ISettingsStore S => EngineServices.Settings;
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    /// <summary>
    /// With a JsonSettingsStore, earlier sets and deletes reach the disk only through this call.
    /// </summary>
    public static void Save() => S.Save();
}
