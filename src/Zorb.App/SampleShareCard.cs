using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.UI;

namespace Zorb.App;

/// <summary>
/// The sample screen's share card, captured the way a share picture is: at the end of the frame the
/// whole canvas is pointed at a disabled camera with the 1080x1080 card on top, rendered into a
/// screen-sized temporary 8-sample target, the card's rectangle read back at its projected place,
/// the canvas pointed back and the target released; the picture is written as a JPEG and shown.
/// </summary>
public sealed class SampleShareCard : MonoBehaviour
{
    public const int CardSize = 1080;

    Canvas canvas = null!;
    RectTransform card = null!;
    RawImage shown = null!;
    GameObject view = null!;
    Camera shareCamera = null!;
    Texture2D? picture, work;
    bool capturing;

    /// <summary>The file of the last capture.</summary>
    public string? SavedPath { get; private set; }

    /// <summary>Adds the button, the (hidden) card and the (hidden) view of the capture to the sample screen's canvas.</summary>
    public static void Attach(Transform root)
    {
        if (root.GetComponent<Canvas>() is not { } canvas
            || Resources.Load<GameObject>("Prefab/Samples/ShareButton") is not { } buttonTemplate
            || Resources.Load<GameObject>("Prefab/Samples/ShareCard") is not { } cardTemplate
            || Resources.Load<GameObject>("Prefab/Samples/ShareView") is not { } viewTemplate) return;
        var button = EngineObject.Instantiate(buttonTemplate, root);
        button.name = "ShareButton";
        var view = EngineObject.Instantiate(viewTemplate, root);
        view.name = "ShareView";
        var card = EngineObject.Instantiate(cardTemplate, root);
        card.name = "ShareCard";
        // Under the popups, which stay on top; the card goes on top only while it is captured.
        if (root.Find("Popups") is { } popups)
        {
            view.transform.SetSiblingIndex(popups.GetSiblingIndex());
            button.transform.SetSiblingIndex(view.transform.GetSiblingIndex());
        }
        card.SetActive(false);
        view.SetActive(false);
        var cameraObject = new GameObject("ShareCamera");
        cameraObject.transform.SetParent(root.parent);
        var self = cameraObject.AddComponent<SampleShareCard>();
        self.canvas = canvas;
        self.card = (RectTransform)card.transform;
        self.view = view;
        self.shown = view.transform.Find("Panel/Picture")!.GetComponent<RawImage>()!;
        self.shareCamera = cameraObject.AddComponent<Camera>();
        self.shareCamera.enabled = false;   // rendered on demand only
        self.shareCamera.cullingMask = 0;   // the canvas alone: no 3D pass
        self.work = Work();
        card.transform.Find("Work")!.GetComponent<RawImage>()!.texture = self.work;
        button.GetComponent<Button>()!.onClick.AddListener(self.Share);
        view.transform.Find("Panel/Close")!.GetComponent<Button>()!.onClick.AddListener(() => view.SetActive(false));
    }

    /// <summary>The card's "work": a picture given up to the GPU, as the picture loader hands them over.</summary>
    static Texture2D Work()
    {
        const int w = 480, h = 360;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                bool floor = y > h * 2 / 3, window = x > w / 8 && x < w * 3 / 8 && y > h / 6 && y < h / 2;
                (rgba[i], rgba[i + 1], rgba[i + 2]) = floor ? ((byte)200, (byte)162, (byte)122)
                    : window ? ((byte)150, (byte)200, (byte)235) : ((byte)(230 - y / 8), (byte)(220 - y / 8), (byte)200);
                rgba[i + 3] = 255;
            }
        return new Texture2D(w, h, rgba) { name = "sample-work", isReadable = false };
    }

    public void Share()
    {
        if (capturing) return;
        capturing = true;
        StartCoroutine(Capture());
    }

    System.Collections.IEnumerator Capture()
    {
        yield return new WaitForEndOfFrame();
        try
        {
            var taken = TakeCard();
            if (picture != null) Destroy(picture);
            picture = taken;
            string path = EngineServices.Files.DataPath + "/" + ShareWaterMark.Folder + "/" + ShareWaterMark.FileName(DeviceClock.Now, System.Random.Shared.Next(10, 100));
            if (ShareWaterMark.SaveImage(picture, path))
            {
                SavedPath = path;
                Debug.Log($"sample: share card written {path}");
            }
            shown.texture = picture;
            view.transform.SetAsLastSibling();
            view.SetActive(true);
        }
        finally
        {
            capturing = false;
        }
    }

    /// <summary>Points the canvas at the share camera, renders it with the card on top, reads the card back and points it back.</summary>
    Texture2D TakeCard()
    {
        int h = (int)(CardSize * canvas.scaleFactor), w = h;
        var back = canvas.worldCamera;
        card.gameObject.SetActive(true);
        card.SetAsLastSibling();
        canvas.worldCamera = shareCamera;
        var rt = RenderTexture.GetTemporary(shareCamera.pixelWidth, shareCamera.pixelHeight, 24, 8);
        var previous = RenderTexture.active;
        try
        {
            shareCamera.targetTexture = rt;
            RenderTexture.active = rt;
            var taken = new Texture2D(w, h) { name = "sample-share" };
            shareCamera.Render();
            var p = RectTransformUtility.WorldToScreenPoint(Camera.main, card.position);
            int x = Math.Clamp((int)p.X, 0, Math.Max(0, rt.width - w)), y = Math.Clamp(rt.height - (int)p.Y, 0, Math.Max(0, rt.height - h));
            taken.ReadPixels(new Rect(x, y, Math.Min(w, rt.width), Math.Min(h, rt.height)), 0, 0);
            taken.Apply();
            return taken;
        }
        finally
        {
            card.gameObject.SetActive(false);
            RenderTexture.active = previous;
            shareCamera.targetTexture = null;
            RenderTexture.ReleaseTemporary(rt);
            canvas.worldCamera = back;
        }
    }

    protected override void OnDestroy()
    {
        if (picture != null) Destroy(picture);
        if (work != null) Destroy(work);
    }
}
