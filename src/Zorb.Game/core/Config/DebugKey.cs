namespace Zorb.Game;

/// <summary>
/// The developer key of the settings store that sends all traffic to the test host. Any player can
/// write a settings key, so it counts only in a test build: every reader and the one writer go through here.
/// </summary>
public static class DebugKey
{
    /// <summary>The key's name in the settings store.</summary>
    public const string Name = "rniihQcgl";

    /// <summary>True only while the build's test switch is on and the key is present.</summary>
    public static bool IsSet => ZorbConfig.Current.isTest && PlayerPrefs.HasKey(Name);

    /// <summary>Writes the key (integer 0: only its presence matters); a release build ignores it anyway.</summary>
    public static void Write() => PlayerPrefs.SetInt(Name, 0);
}
