namespace Zorb.Window.Tests;

/// <summary>The test settings of the environment are a test configuration's alone.</summary>
public sealed class TestConfigurationTests
{
    [WindowFact]
    public void Outside_a_test_configuration_the_test_variables_are_ignored_and_the_checking_bar_takes_its_five_seconds()
    {
        // The app as it ships: the tests' own files with the shipped configuration, test switch off.
        var app = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "zorb-shipped-" + Guid.NewGuid().ToString("N"))).FullName;
        // The entry's own files are copies: the host would follow a link to the tests' folder.
        foreach (var entry in Directory.EnumerateFileSystemEntries(AppContext.BaseDirectory))
        {
            var name = Path.GetFileName(entry);
            if (name == Zorb.Game.ZorbConfig.FileName) continue;
            if (name.StartsWith("Zorb.", StringComparison.Ordinal) && !Directory.Exists(entry)) File.Copy(entry, Path.Combine(app, name));
            else File.CreateSymbolicLink(Path.Combine(app, name), entry);
        }
        var config = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, Zorb.Game.ZorbConfig.FileName))
            .Replace("\"isTest\": true", "\"isTest\": false", StringComparison.Ordinal);
        Assert.Contains("\"isTest\": false", config);
        File.WriteAllText(Path.Combine(app, Zorb.Game.ZorbConfig.FileName), config);

        var environment = AppRun.PassingThrough(new Dictionary<string, string> { ["ZORB_TEST_CLOCK"] = "2020-01-01T00:00:00Z" });
        using var run = new AppRun(frames: 0, scene: "", size: (1920, 1080), environment: environment, appFolder: app);
        run.WaitForOutput("update screen: content current, handing over", 60);
        Assert.Contains("ZORB_TEST_* variables are ignored outside a test configuration", run.Output);
        var checking = Stamp(run.Output, Zorb.Game.UpdateUICtrl.CheckLine);
        var handedOver = Stamp(run.Output, "update screen: content current, handing over");
        // The bar runs five seconds of frames: its first frame's time counts from that frame's start, which a loaded
        // machine can put a few hundred milliseconds before the line; the test's 0.2 s would end far sooner.
        Assert.True(handedOver - checking >= TimeSpan.FromSeconds(4.5), $"the checking bar took {(handedOver - checking).TotalSeconds:F2} s");
        run.RequestClose();
        Assert.Equal(0, run.WaitForExit());
        Directory.Delete(app, true);
    }

    /// <summary>The time the log line holding <paramref name="text"/> was written.</summary>
    static DateTime Stamp(string output, string text)
    {
        var line = output.Split('\n').First(l => l.Contains(text, StringComparison.Ordinal));
        return DateTime.ParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
    }
}
