namespace Zorb.Game;

/// <summary>The guide of the main scene; for now it owns the toast that every screen uses.</summary>
public sealed partial class GuideMgr : MonoBehaviour
{
    static GuideMgr() => Engine.RegisterReset(() => Instance = null);

    public static GuideMgr? Instance { get; private set; }

    /// <summary>The scene's one toast.</summary>
    public Hint? hint;

    protected override void Awake()
    {
        if (Instance is not null) return;
        Instance = this;
        AdsCall.LightHint = LightHint;
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        AdsCall.LightHint = null;
    }

    /// <summary>Shows the toast with the text of a text id.</summary>
    public void LightHint(int index) => hint?.Init(index);

    /// <summary>Shows the toast with a ready text.</summary>
    public void LightHint(string str) => hint?.Init(str);
}
