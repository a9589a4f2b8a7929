/*
 * Exercises the GameGlobal component on a headless host: its choice of language, table loading,
 * single instance and number parser. Adding the component to a new GameObject runs the start-up
 * work, so results are checked right after AddComponent without a frame step.
 */
using Zorb.Platform;
using Zorb.Platform.Hosting;

namespace Zorb.Game.Tests.Meta;

public class GameGlobalTests
{
    /// <summary>
    /// A stored language wins over the device's. With none stored, shown here by an empty string,
    /// Chinese and Dutch fall back to English.
    /// </summary>
    [Theory]
    [InlineData("German", "", "German")]
    [InlineData("Indonesian", "", "Indonesian")]
    [InlineData("Chinese", "", "English")]
    [InlineData("Dutch", "", "English")]
    [InlineData("French", "Korean", "Korean")]
    public void The_boot_object_settles_the_language_once(string system, string stored, string expected)
    {
        using var host = new HeadlessHost();
        host.Device.SystemLanguage = system;
        if (stored != "") PlayerPrefs.SetString(GameGlobal.LanguageKey, stored);

        new GameObject("GameGlobal").AddComponent<GameGlobal>();

        Assert.Equal(expected, PlayerPrefs.GetString(GameGlobal.LanguageKey));
    }

    [Fact]
    public void The_boot_object_loads_every_table_and_survives_its_duplicates()
    {
        using var host = new HeadlessHost();
        // Starts from another value, so the 30 below proves that start-up changed it.
        Application.targetFrameRate = 60;
        var boot = new GameObject("GameGlobal").AddComponent<GameGlobal>();

        Assert.Same(boot, GameGlobal.Instance);
        Assert.True(MetaManager.Instance.Inited);
        Assert.NotNull(ConfigMeta.Get(1));
        Assert.Equal(30, Application.targetFrameRate);

        var duplicate = new GameObject("GameGlobal").AddComponent<GameGlobal>();
        // The duplicate is checked for destruction after one frame step.
        host.Step();
        Assert.True(EngineObject.IsNull(duplicate));
        Assert.Same(boot, GameGlobal.Instance);

        EngineObject.DestroyImmediate(boot.gameObject);
        Assert.Null(GameGlobal.Instance);
    }

    /// <summary>
    /// Overflow counts as unreadable: 1e50 does not fit a float and answers 0, not infinity.
    /// </summary>
    [Theory]
    [InlineData("2.5", 2.5f)]
    [InlineData("1,000.5", 1000.5f)]
    [InlineData(" -3e2 ", -300f)]
    [InlineData("abc", 0f)]
    [InlineData("", 0f)]
    [InlineData(null, 0f)]
    [InlineData("1e50", 0f)]
    [InlineData("NaN", 0f)]
    public void FloatFormat_reads_invariant_decimals_and_answers_0_otherwise(string? text, float expected)
    {
        using var host = new HeadlessHost();
        var boot = new GameObject("GameGlobal").AddComponent<GameGlobal>();
        Assert.Equal(expected, boot.FloatFormat(text));
    }
}
