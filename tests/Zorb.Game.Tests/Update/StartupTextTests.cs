/*
 * Looks up the captions and popup texts of the first-run and update screens in the loaded text
 * table. Each test creates a host, sets the language and only then initialises MetaManager,
 * because TextContentMeta reads from the tables it loads.
 */
using Zorb.Platform;
using Zorb.Platform.Hosting;

namespace Zorb.Game.Tests.Update;

/// <summary>The first-run and update screens' captions and popups each have a row of their own in the text table.</summary>
public sealed class StartupTextTests
{
    /// <summary>
    /// A new caption or popup has to be added here by hand to be checked; ids without a named
    /// constant are listed as numbers.
    /// </summary>
    public static TheoryData<int> Ids => new()
    {
        FirstLoad.PaceText, FirstLoad.SpeedText, FirstLoad.UpdateText,
        FirstLoad.FailTitle, FirstLoad.FailInfo, FirstLoad.ErrorTitle, FirstLoad.ErrorInfo, FirstLoad.RetryButton,
        FirstLoad.HelpButton, FirstLoad.HelpTitle, FirstLoad.HelpInfo,
        FirstLoad.MobileTitle, FirstLoad.MobileInfo, FirstLoad.MobileConfirm, FirstLoad.MobileCancel,
        UpdateUICtrl.UnzipText, UpdateUICtrl.RepairText,
        13022, 13024, 12107, 13142, 13068, 13069, 13130, 13131, 13154, 13158,
    };

    [Theory]
    [MemberData(nameof(Ids))]
    public void TheTextIsInTheTable(int id)
    {
        using var host = new HeadlessHost();
        PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
        MetaManager.Instance.Init(false);
        Assert.False(string.IsNullOrWhiteSpace(TextContentMeta.GetText(id)), $"text {id} has no row");
    }

    [Fact]
    public void TheMobileDataPromptHasThePlaceForTheSize()
    {
        using var host = new HeadlessHost();
        PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
        MetaManager.Instance.Init(false);
        // Formatting a text without a placeholder raises no error, so a translation that lost it
        // would silently drop the size.
        Assert.Contains("{0}", TextContentMeta.GetText(FirstLoad.MobileInfo));
    }
}
