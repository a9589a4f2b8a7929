using Zorb.Platform;
using Zorb.Platform.UI;

namespace Zorb.App;

/// <summary>
/// The sample screen's avatar: its button opens a panel showing the base avatar in the dressing
/// room, drawn each frame into a render texture (it breathes and blinks). "Dress" loads four item
/// bundles from the content server's folder, registers them, puts them on with hair and skin
/// colours and high heels, and rebuilds; a drag across the picture turns the avatar.
/// </summary>
public sealed class SampleAvatarView : MonoBehaviour
{
    public const int Width = 560, Height = 700;
    static readonly Vector3 Place = new(3000, -2000, 1000);
    static readonly string[] Items = ["Top102-00-Tee", "Pants105-01-Jeans", "Shoes107-03-Heels", "Hair111-00-Bob"];
    const float TurnSpeed = 40f, Damping = 2f;

    public RawImage picture = null!;
    GameObject? stage;
    CharacterSystem? system;
    AvatarCharacter? avatar;
    Camera? cam;
    RenderTexture? target;
    bool dressing, turning;
    float turn;

    /// <summary>Adds the button and the (hidden) panel to the sample screen's canvas.</summary>
    public static void Attach(Transform canvas)
    {
        if (Resources.Load<GameObject>("Prefab/Samples/AvatarButton") is not { } buttonTemplate
            || Resources.Load<GameObject>("Prefab/Samples/AvatarView") is not { } viewTemplate) return;
        var button = Instantiate(buttonTemplate, canvas);
        var view = Instantiate(viewTemplate, canvas);
        button.name = "AvatarButton";
        view.name = "AvatarView";
        if (canvas.Find("Popups") is { } popups)
        {
            view.transform.SetSiblingIndex(popups.GetSiblingIndex());
            button.transform.SetSiblingIndex(view.transform.GetSiblingIndex());
        }
        view.SetActive(false);
        var self = view.AddComponent<SampleAvatarView>();
        self.picture = view.transform.Find("Panel/Picture")!.GetComponent<RawImage>()!;
        button.GetComponent<Button>()!.onClick.AddListener(() => view.SetActive(true));
        view.transform.Find("Panel/Dress")!.GetComponent<Button>()!.onClick.AddListener(self.Dress);
        view.transform.Find("Panel/Close")!.GetComponent<Button>()!.onClick.AddListener(() => view.SetActive(false));
    }

    protected override void OnEnable()
    {
        if (stage == null) Build();
    }

    void Build()
    {
        stage = new GameObject("SampleAvatarStage");
        stage.transform.position = Place;
        var cs = Resources.Load<GameObject>("Prefab/Avatar/CharacterSystem");
        var env = Resources.Load<GameObject>("Prefab/Avatar/Environment_female001");
        var body = Resources.Load<GameObject>("Prefab/Avatar/AvatarPrefab");
        if (cs is null || env is null || body is null) return;
        system = Instantiate(cs, stage.transform).GetComponent<CharacterSystem>();
        Instantiate(env, stage.transform);
        avatar = Instantiate(body, stage.transform).GetComponent<AvatarCharacter>();
        var camGo = GameObject.CreateChild("AvatarCamera", stage.transform, rect: false);
        camGo.transform.localPosition = new Vector3(0, 1.35f, 5.2f);
        camGo.transform.localRotation = Mathf.Euler(4, 180, 0);
        cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 32;
        cam.backgroundColor = new Color(0.965f, 0.937f, 0.894f, 1);
        target = new RenderTexture(Width, Height) { name = "sample-avatar" };
        cam.targetTexture = target;
        cam.enabled = false; // drawn by this view while it shows
        picture.texture = target;
        Debug.Log($"sample: avatar built with {avatar?.Parts.Count ?? 0} parts");
    }

    /// <summary>Loads the items, registers them as a dressing room does, puts them on and rebuilds once.</summary>
    public void Dress()
    {
        if (dressing || system is null || avatar is null) return;
        dressing = true;
        StartCoroutine(Dressing());
    }

    System.Collections.IEnumerator Dressing()
    {
        foreach (var file in Items)
        {
            var path = Path.Combine(EngineServices.Files.ContentPath, "ServerFiles", "cdn", "avatar", "models", file);
            using var request = BundleRequest.Get(new Uri(path).AbsoluteUri);
            while (!request.isDone) yield return null;
            if (request.bundle is not { } bundle) { Debug.LogError($"sample avatar: {file}: {request.error}"); continue; }
            system!.RegisterAll(bundle.LoadAllAssets(), avatar);
            bundle.Unload(false);
            // Trousers of kind "01" wear their first length.
            avatar!.PutOnRecipe(system.FindRecipe(file + "_Recipe") ?? system.FindRecipe(file + "-01_Recipe"));
        }
        avatar!.SetSharedColour("Hair", 0.36f, 0.2f, 0.12f);
        avatar.SetSharedColour("Skin", 0.93f, 0.76f, 0.64f);
        if (avatar.GetShapeValues().TryGetValue("Foot_H_01", out var heel)) heel.value = 1;
        avatar.RebuildAvatar();
        avatar.RestartExpressions();
        dressing = false;
        Debug.Log($"sample: avatar dressed with {avatar.Parts.Count} parts");
    }

    protected override void Update()
    {
        if (avatar is null || picture == null) return;
        // A drag that starts on the picture turns the avatar, as the dressing room's turn does.
        if (Input.touchCount > 0)
        {
            var t = Input.GetTouch(0);
            if (t.phase == TouchPhase.Began && RectTransformUtility.RectangleContainsScreenPoint(picture.rectTransform, t.position)) turning = true;
            if (turning) turn += t.deltaPosition.X * TurnSpeed * -0.01f;
            if (t.phase == TouchPhase.Ended && turning)
            {
                turning = false;
                Debug.Log($"sample: avatar turned {turn:0}");
            }
        }
        var aim = Mathf.Euler(0, turn, 0);
        var tr = avatar.transform;
        tr.localRotation = Quaternion.Slerp(tr.localRotation, aim, Math.Clamp(Time.deltaTime * Damping * 4, 0, 1));
    }

    protected override void LateUpdate()
    {
        if (cam != null) cam.Render();
    }

    protected override void OnDestroy()
    {
        if (stage != null) Destroy(stage);
        if (target != null) Destroy(target);
    }
}
