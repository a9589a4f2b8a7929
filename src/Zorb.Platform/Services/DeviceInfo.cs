using System.Globalization;
using System.Net.NetworkInformation;

namespace Zorb.Platform.Services;

/// <summary>What a host reads of the machine for its <see cref="IDevice"/>: language, memory, network.</summary>
public static class DeviceInfo
{
    // The language names game code compares against; everything else takes the culture's own English name.
    static readonly Dictionary<string, string> languages = new(StringComparer.OrdinalIgnoreCase)
    {
        ["en"] = "English", ["ja"] = "Japanese", ["ko"] = "Korean", ["th"] = "Thai", ["ru"] = "Russian",
        ["de"] = "German", ["fr"] = "French", ["es"] = "Spanish", ["pt"] = "Portuguese", ["it"] = "Italian",
        ["nl"] = "Dutch", ["pl"] = "Polish", ["tr"] = "Turkish", ["ar"] = "Arabic", ["id"] = "Indonesian",
        ["vi"] = "Vietnamese", ["sv"] = "Swedish", ["da"] = "Danish", ["fi"] = "Finnish", ["nb"] = "Norwegian",
        ["nn"] = "Norwegian", ["no"] = "Norwegian", ["cs"] = "Czech", ["el"] = "Greek", ["he"] = "Hebrew",
        ["hu"] = "Hungarian", ["ro"] = "Romanian", ["uk"] = "Ukrainian", ["bg"] = "Bulgarian", ["ca"] = "Catalan",
        ["eu"] = "Basque", ["af"] = "Afrikaans", ["be"] = "Belarusian", ["et"] = "Estonian", ["fo"] = "Faroese",
        ["is"] = "Icelandic", ["lv"] = "Latvian", ["lt"] = "Lithuanian", ["sk"] = "Slovak", ["sl"] = "Slovenian",
        ["sr"] = "SerboCroatian", ["hr"] = "SerboCroatian", ["ms"] = "Malay", ["hi"] = "Hindi",
    };

    /// <summary>The system language as an English name, from the UI culture, else LANG.</summary>
    public static string SystemLanguage() =>
        LanguageOf(CultureInfo.CurrentUICulture, Environment.GetEnvironmentVariable("LC_ALL") is { Length: > 0 } all ? all : Environment.GetEnvironmentVariable("LANG"));

    internal static string LanguageOf(CultureInfo culture, string? lang)
    {
        if (culture.Equals(CultureInfo.InvariantCulture) && FromPosixLocale(lang) is { } fromLang) culture = fromLang;
        if (culture.Equals(CultureInfo.InvariantCulture)) return "English";
        if (culture.TwoLetterISOLanguageName == "zh") return IsTraditional(culture) ? "ChineseTraditional" : "ChineseSimplified";
        if (languages.TryGetValue(culture.TwoLetterISOLanguageName, out var name)) return name;
        var neutral = culture.IsNeutralCulture || culture.Parent.Equals(CultureInfo.InvariantCulture) ? culture : culture.Parent;
        var english = new string(neutral.EnglishName.Where(char.IsLetter).ToArray());
        return english.Length > 0 ? english : "English";
    }

    static bool IsTraditional(CultureInfo culture)
    {
        for (var c = culture; !c.Equals(CultureInfo.InvariantCulture); c = c.Parent)
        {
            if (c.Name is "zh-Hant" or "zh-TW" or "zh-HK" or "zh-MO" or "zh-CHT") return true;
            if (c.Name is "zh-Hans" or "zh-CN" or "zh-SG" or "zh-CHS") return false;
        }
        return false;
    }

    /// <summary>"ja_JP.UTF-8" or "pt_BR@euro" as a culture; null for "C", "POSIX" or an unknown name.</summary>
    static CultureInfo? FromPosixLocale(string? lang)
    {
        if (string.IsNullOrEmpty(lang)) return null;
        var name = lang.Split('.', '@')[0].Replace('_', '-');
        if (name is "" or "C" or "POSIX") return null;
        try { return CultureInfo.GetCultureInfo(name); }
        catch (CultureNotFoundException) { return null; }
    }

    /// <summary>The memory the runtime sees as available to it, in megabytes.</summary>
    public static int PhysicalMemoryMB() => (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>True unless no network interface other than loopback is up (virtual links that report no state count as up).</summary>
    public static bool NetworkReachable()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                (n.OperationalStatus is OperationalStatus.Up or OperationalStatus.Unknown) && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
        }
        catch (NetworkInformationException)
        {
            // When the system cannot tell, let the request try.
            return true;
        }
        catch (PlatformNotSupportedException)
        {
            return true;
        }
    }
}
