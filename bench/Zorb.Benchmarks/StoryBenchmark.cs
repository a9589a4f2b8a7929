using BenchmarkDotNet.Attributes;
using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;

namespace Zorb.Benchmarks;

/// <summary>
/// The dialogue player: the line-break walk of a 300-character line in the drawn face; a frame of the
/// player typing a narration line while the group cross-fade from a speech line and the arrow bob run;
/// and a frame between two letters, the clock's real seconds held back so no letter falls in it.
/// </summary>
[MemoryDiagnoser]
public class StoryBenchmark
{
    HeadlessHost host = null!;
    StoryMainMgr main = null!;
    readonly List<int> breaks = [];
    Func<char, float> advance = null!;
    string line = "";
    double realtime;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(rethrow: false, contentDir: Path.Combine(AppContext.BaseDirectory, "content"));
        PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
        MetaManager.Instance.Init(false);
        PlayerData.Instance.UserName = "Ada";
        var words = "the loft glows with plants the long oak table and the old drawings framed on the wall".Split(' ');
        var text = new System.Text.StringBuilder();
        for (int i = 0; text.Length < 300; i++) text.Append(words[i % words.Length]).Append(' ');
        line = text.ToString(0, 300);
        TextPlot.s_dict = new OrderedDictionary<int, TextPlot>
        {
            [1] = new TextPlot { TextID = 1, TextContent = "Mia" },
            [2] = new TextPlot { TextID = 2, TextContent = "Hello {0}." },
            [3] = new TextPlot { TextID = 3, TextContent = line },
        };
        PlotCharacter.s_dict = new OrderedDictionary<int, PlotCharacter> { [1] = new PlotCharacter { CharacterID = 1, NameIndex = 1 } };
        var canvas = new GameObject("MainCanvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        EngineObject.Instantiate(Resources.Load<GameObject>(StorySelectMgr.PlayerTemplate)!, canvas.transform);
        host.Step();
        main = StoryMainMgr.Instance!;
        advance = StoryText.Advances();
        Restart();
        realtime = host.Now;
    }

    /// <summary>A speech line, then the long narration line typing while the groups cross-fade.</summary>
    void Restart()
    {
        if (main.Running)
        {
            main.SkipButtonFunc();
            while (main.Running) host.Step();
        }
        main.Init(
        [
            new PlotDialogMeta { DialogIndex = [2], PreDialogIndex = [0], SpeakerIndex = 1, Team = 1, BackGround = "loft" },
            new PlotDialogMeta { DialogIndex = [3], PreDialogIndex = [2], SpeakerIndex = 0, Team = 1, BackGround = "loft" },
        ], null, 1, 1);
        while (!main.canDoNextStory) host.Step();
        main.ClickFunc();
        host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int LineBreakWalk()
    {
        StoryText.Breaks(line, advance, breaks);
        return StoryText.Prepare(line, breaks).Plain.Length;
    }

    /// <summary>One frame of the typing line (a letter every 0.05 s, so in about two frames of three).</summary>
    [Benchmark]
    public int TypingFrame()
    {
        host.Step();
        if (main.canDoNextStory) Restart();
        return main.asideText!.text.Length;
    }

    /// <summary>A frame whose fixed steps run (bob, fade) while the real clock, which paces the letters, barely moves.</summary>
    [Benchmark]
    public float FrameBetweenLetters()
    {
        const double tick = 1e-5;
        float scale = Time.timeScale;
        Time.timeScale = (float)(HeadlessHost.FrameStep / tick);
        realtime += tick;
        Engine.Frame(tick, realtime);
        Engine.EndFrame();
        Time.timeScale = scale;
        return main.currentArrow?.anchoredPosition.Y ?? 0;
    }
}
