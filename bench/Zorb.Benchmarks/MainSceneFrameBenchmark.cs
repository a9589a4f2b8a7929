using BenchmarkDotNet.Attributes;
using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;

namespace Zorb.Benchmarks;

/// <summary>
/// One headless frame of the main scene while a popup of nine reward cells bounces in over a
/// stacked panel sliding in; the two motions restart every 12 frames so every frame moves. The
/// second form also rebuilds the draw list and raycasts the pointer, as a drawn frame would.
/// </summary>
[MemoryDiagnoser]
public class MainSceneFrameBenchmark
{
    HeadlessHost host = null!;
    MainUI ui = null!;
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(rethrow: false);
        PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
        host.LoadScene("MainScene");
        host.Step();
        ui = MainUI.Instance!;
        Screen(ui.panelRoot!, "BenchPanel").AddComponent<BenchPanel>();
        var popup = Screen(ui.popupRoot!, "BenchPopup(Clone)");
        popup.AddComponent<BenchPopup>();
        var card = Child(popup.transform, "Card", 1100, 760);
        card.AddComponent<Image>().color = Color.white;
        var grid = Child(card.transform, "Grid", 960, 600);
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.cellSize = new System.Numerics.Vector2(300, 180);
        layout.spacing = new System.Numerics.Vector2(30, 30);
        for (int i = 0; i < 9; i++)
        {
            var cell = Child(grid.transform, "Cell" + i, 300, 180);
            cell.AddComponent<Image>().color = new Color(0.96f, 0.94f, 0.9f, 1);
            Child(cell.transform, "Icon", 96, 96).AddComponent<Image>();
            var count = Child(cell.transform, "Count", 260, 48).AddComponent<Text>();
            count.text = "x" + (i + 1) * 100;
            count.fontSize = 32;
        }
        Restart();
        host.Step(3);
    }

    static GameObject Screen(Transform root, string name)
    {
        var go = GameObject.CreateChild(name, root);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = System.Numerics.Vector2.Zero;
        rt.anchorMax = System.Numerics.Vector2.One;
        rt.sizeDelta = System.Numerics.Vector2.Zero;
        go.AddComponent<Image>().color = Color.white;
        go.AddComponent<CanvasGroup>();
        go.SetActive(false);
        return go;
    }

    static GameObject Child(Transform parent, string name, float w, float h)
    {
        var go = GameObject.CreateChild(name, parent);
        ((RectTransform)go.transform).sizeDelta = new System.Numerics.Vector2(w, h);
        return go;
    }

    void Restart()
    {
        ui.panelStack.Clear();
        ui.panelTypeStack.Clear();
        ui.ShowPanel<BenchPanel>();
        ui.ShowPopup<BenchPopup>();
    }

    [Benchmark]
    public void PopupOverSlidingPanel()
    {
        if (++frame % 12 == 0) Restart();
        host.Step();
    }

    /// <summary>The same frame with the draw list rebuilt and a pointer raycast at the centre, as a hovering pointer costs.</summary>
    [Benchmark]
    public int PopupOverSlidingPanelWithDrawList()
    {
        if (++frame % 12 == 0) Restart();
        host.Step();
        return host.RaycastAt(new System.Numerics.Vector2(960, 540)).Count;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}

public sealed class BenchPanel : MonoBehaviour, IPanelUIBase
{
    public void SkipShow(bool isBack) { }
    public void SkipHide() { }
    public void BackShow(bool isBack) { }
    public void BackHide() { }
}

public sealed class BenchPopup : MonoBehaviour { }
