using Zorb.Platform;
using Zorb.Platform.UI;

namespace Zorb.App;

/// <summary>
/// The sample screen's 3D view: its button opens a panel that shows the test room rendered on
/// demand into a 640x540 render texture that its picture shows; "Turn 30°" walks the camera a twelfth of the way round the room
/// and renders again. The room is loaded from the packaged bundle the first time and kept far
/// below the interface, as a design room's is.
/// </summary>
public sealed class SampleRoomView : MonoBehaviour
{
    public const int Width = 640, Height = 540;
    const string BundleName = "TestRoom";
    static readonly Vector3 RoomPlace = new(0, -2000, 1000);
    static readonly Vector3 RoomCentre = new(0, 0, 4);

    public RawImage picture = null!;
    GameObject? room;
    Camera? cam;
    RenderTexture? target;
    BundleRequest? request;
    int turns;

    /// <summary>Adds the button and the (hidden) panel to the sample screen's canvas, and the share card beside them.</summary>
    public static void Attach(Transform canvas)
    {
        SampleShareCard.Attach(canvas);
        if (Resources.Load<GameObject>("Prefab/Samples/RoomButton") is not { } buttonTemplate
            || Resources.Load<GameObject>("Prefab/Samples/RoomView") is not { } viewTemplate) return;
        var button = EngineObject.Instantiate(buttonTemplate, canvas);
        var view = EngineObject.Instantiate(viewTemplate, canvas);
        view.name = "RoomView";
        button.name = "RoomButton";
        // Under the popups, which stay on top.
        if (canvas.Find("Popups") is { } popups)
        {
            view.transform.SetSiblingIndex(popups.GetSiblingIndex());
            button.transform.SetSiblingIndex(view.transform.GetSiblingIndex());
        }
        view.SetActive(false);
        var self = view.AddComponent<SampleRoomView>();
        self.picture = view.transform.Find("Panel/Picture")!.GetComponent<RawImage>()!;
        button.GetComponent<Button>()!.onClick.AddListener(() => view.SetActive(true));
        view.transform.Find("Panel/Turn")!.GetComponent<Button>()!.onClick.AddListener(self.Turn);
        view.transform.Find("Panel/Close")!.GetComponent<Button>()!.onClick.AddListener(() => view.SetActive(false));
        SampleAvatarView.Attach(canvas);
    }

    protected override void OnEnable()
    {
        // Tests press the room button until the view says it opened.
        Debug.Log("sample: room view shown");
        if (room != null) { Show(); return; }
        if (request != null) return;
        var file = Path.Combine(EngineServices.Files.ContentPath, "Bundles", BundleName);
        request = BundleRequest.Get(new Uri(file).AbsoluteUri);
        StartCoroutine(WaitForRoom());
    }

    System.Collections.IEnumerator WaitForRoom()
    {
        while (!request!.isDone) yield return null;
        var bundle = request.bundle;
        if (request.error is { } error) Debug.LogError($"sample room: {error}");
        request.Dispose();
        if (bundle?.LoadAsset<GameObject>(BundleName) is { } template)
        {
            room = Instantiate(template, RoomPlace, Quaternion.Identity);
            cam = room.GetComponentInChildren<Camera>();
            if (cam != null)
            {
                target = new RenderTexture(Width, Height) { name = "sample-room" };
                cam.targetTexture = target;
                cam.enabled = false; // drawn on demand only
            }
            bundle.Unload(false);
            Debug.Log("sample: room loaded");
        }
        if (isActiveAndEnabled) Show();
    }

    public void Turn()
    {
        if (cam is null || room is null) return;
        turns++;
        // The camera walks round the room's centre, so the room seems to turn the other way.
        var centre = room.transform.TransformPoint(RoomCentre);
        var step = Mathf.Euler(0, -30, 0);
        cam.transform.position = centre + Vector3.Transform(cam.transform.position - centre, step);
        cam.transform.rotation = step * cam.transform.rotation;
        Show();
        Debug.Log($"sample: room turned {turns * 30}");
    }

    /// <summary>Renders the room once; the picture shows the camera's target itself, with no readback.</summary>
    void Show()
    {
        if (cam is null || target is null) return;
        cam.Render();
        picture.texture = target;
    }

    protected override void OnDestroy()
    {
        request?.Dispose();
        if (room != null) Destroy(room);
        if (target != null) Destroy(target);
    }
}
