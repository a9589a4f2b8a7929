namespace Zorb.Game;

/// <summary>The pass hub's tab bar sized to the screen's shape: wider cells on screens wider than 16:9.</summary>
public sealed class PassAdaptation : MonoBehaviour
{
    public GridLayoutGroup? toggleGroupGrid;
    public int Rate;

    protected override void Awake()
    {
        var shape = RateAdaptation.Instance;
        Rate = shape?.Rate ?? 0;
        if (toggleGroupGrid == null) return;
        toggleGroupGrid.cellSize = new Vector2(CellWidth(Rate, shape?.GameWidth ?? RateAdaptation.ReferenceWidth), 120);
        toggleGroupGrid.spacing = new Vector2(-50, 0);
    }

    public static float CellWidth(int rate, float gameWidth) => rate == 1 ? (gameWidth + 130) * 0.25f : 512.5f;
}
