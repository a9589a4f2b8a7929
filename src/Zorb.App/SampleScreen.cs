using Zorb.Platform;
using Zorb.Platform.UI;

namespace Zorb.App;

/// <summary>
/// The screen the app shows until the game's first scene exists: one of each widget on a
/// cream background, so the window, its drawing and its input can be seen and tested.
/// </summary>
public static class SampleScreen
{
    public const string SceneName = "Sample";

    public static readonly Color Background = Rgb(0xF6EFE4);
    public static readonly Color Accent = Rgb(0xE8825A);
    public static readonly Color Card = Rgb(0xFFFFFF);
    public static readonly Color Ink = Rgb(0x3A3430);

    public static void Build(string scene)
    {
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        var canvas = canvasGo.AddComponent<Canvas>();
        Fit((RectTransform)canvasGo.transform, canvas);

        var bg = Node("Background", canvasGo.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        bg.AddComponent<Image>().color = Background;

        var card = Node("Card", canvasGo.transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(1100, 700));
        var cardImage = card.AddComponent<Image>();
        cardImage.sprite = LoadSprite("ui/panel", new Vector4(32));
        cardImage.type = Image.Type.Sliced;
        cardImage.color = Card;

        var button = Node("Button", card.transform, new(0.5f, 0), new(0.5f, 0), new(0, 120), new(420, 120));
        var buttonImage = button.AddComponent<Image>();
        buttonImage.sprite = LoadSprite("ui/button", new Vector4(46));
        buttonImage.type = Image.Type.Sliced;
        buttonImage.color = Accent;

        var ring = Node("Progress", card.transform, new(0, 1), new(0, 1), new(180, -180), new(200, 200));
        var ringImage = ring.AddComponent<Image>();
        ringImage.sprite = LoadSprite("ui/circle", Vector4.Zero);
        ringImage.type = Image.Type.Filled;
        ringImage.fillMethod = Image.FillMethod.Radial360;
        ringImage.fillAmount = 0.75f;
        ringImage.color = Accent;

        var sparkles = Node("Sparkles", card.transform, new(1, 0), new(1, 0), new(-160, 160), new(10, 10));
        var ps = sparkles.AddComponent<Zorb.Platform.Motion.ParticleSystem>();
        ps.loop = true;
        ps.burstCount = 30;
        ps.emissionRate = 30;
        ps.startSpeed = 120;
        ps.startSize = 24;
        ps.endSize = 8;
        ps.startColor = Accent;
        ps.endColor = Accent.WithAlpha(0);

        var missing = Node("MissingPicture", card.transform, new(1, 1), new(1, 1), new(-180, -180), new(200, 200));
        missing.AddComponent<RawImage>().texture = LoadTexture("Textures/missing-picture");
    }

    /// <summary>Places the canvas so world space is screen pixels and the reference resolution is scaled by the match value.</summary>
    static void Fit(RectTransform rt, Canvas canvas)
    {
        float w = EngineServices.Device.ScreenWidth, h = EngineServices.Device.ScreenHeight;
        var reference = canvas.referenceResolution;
        float logW = MathF.Log2(w / reference.X), logH = MathF.Log2(h / reference.Y);
        float scale = MathF.Pow(2, logW + (logH - logW) * canvas.matchWidthOrHeight);
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = new Vector2(w / scale, h / scale);
        rt.localScale = new Vector3(scale, scale, 1);
    }

    static GameObject Node(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return go;
    }

    static Sprite? LoadSprite(string path, Vector4 border)
    {
        var texture = LoadTexture("Sprites/" + path);
        if (texture is null) return null;
        return Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), 100f, border);
    }

    static Texture2D? LoadTexture(string path)
    {
        if (!SafePath.TryCombine(EngineServices.Files.ContentPath, path + ".png", out var file) || !File.Exists(file))
        {
            Debug.LogWarning($"picture '{path}' is missing");
            return null;
        }
        var image = ImageCodec.Decode(File.ReadAllBytes(file));
        return new Texture2D(image.Width, image.Height, image.Rgba) { name = path };
    }

    static Color Rgb(int rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);
}
