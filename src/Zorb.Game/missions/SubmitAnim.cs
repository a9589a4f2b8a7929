using System.Collections;
using Zorb.Platform.Motion;

namespace Zorb.Game;

/// <summary>
/// The fly-in after an accepted submission: the new work shown large over the level wall, then flown
/// onto its level cell; the submission flow gets the finishing action once the picture has landed.
/// </summary>
public sealed class SubmitAnim : MonoBehaviour
{
    /// <summary>Real seconds the work is shown, the flight, the wait before the hand-over and the page slides.</summary>
    public const float ShowTime = 3f, FlyTime = 1f, HandOverDelay = 0.5f, SlideTime = 1f;
    /// <summary>Real seconds from the start after which a target the wall never published is given up.</summary>
    public const float TargetWait = 10f;
    public const float StartScale = 1.6f, StartScaleFull = 2f;
    public const int FullSceneId = 30000;

    public Animator? anim;
    public ParticleSystem? particleL, particleR;
    public RectTransform? worksRt, worksFullRt;
    public RawImage? rawPhoto, rawPhotoFull;
    public CanvasGroup? canPanel;
    public GameLevelMgr? wall;

    Coroutine? running;
    int works;

    /// <summary>W, the player's work count when the fly-in started.</summary>
    public int Works => works;

    /// <summary>The frame and picture of the running fly-in.</summary>
    public RectTransform? Frame { get; private set; }

    /// <summary>True when the target never came and the flight was skipped.</summary>
    public bool Skipped { get; private set; }

    protected override void OnDisable()
    {
        var pictures = RemoteTextureManager.Instance;
        if (pictures is null) return;
        if (rawPhoto) pictures.CancelTask(rawPhoto);
        if (rawPhotoFull) pictures.CancelTask(rawPhotoFull);
    }

    public void Init(GameLevelMgr wall)
    {
        this.wall = wall;
        gameObject.SetActive(true);
        if (canPanel)
        {
            canPanel!.alpha = 1;
            canPanel.blocksRaycasts = true;
            canPanel.interactable = true;
        }
        var mission = MissionMeta.Get(wall.missionId);
        bool full = mission is { Scene.Length: > 0 } && mission.Scene[0] >= FullSceneId;
        worksRt?.gameObject.SetActive(!full);
        worksFullRt?.gameObject.SetActive(full);
        var frame = full ? worksFullRt : worksRt;
        var picture = full ? rawPhotoFull : rawPhoto;
        float scale = full ? StartScaleFull : StartScale;
        if (frame) frame!.localScale = new Vector3(scale, scale, scale);
        if (running != null) StopCoroutine(running);
        Frame?.DOKill();
        Frame = frame;
        Skipped = false;
        running = StartCoroutine(Run(full ? "An_Finish_full" : "An_Finish", frame, picture, wall.missionId, wall.callback));
    }

    IEnumerator Run(string clip, RectTransform? frame, RawImage? picture, int missionId, Action<Action>? continuation)
    {
        var wall = this.wall!;
        float start = Time.realtimeSinceStartup;
        var p = PlayerData.Instance;
        if (picture)
        {
            picture!.texture = null;
            picture.color = new Color(1, 1, 1, 0);
            RemoteTextureManager.Instance?.AddWorksPicTask($"{p.UserId}_{missionId}", picture, tex =>
            {
                picture.texture = tex;
                picture.color = Color.white;
            });
        }
        if (frame) frame!.anchoredPosition = Vector2.Zero;
        anim?.Play(clip);
        particleL?.Play();
        particleR?.Play();

        // The rebuild answers from the cache at once when the new work heads it; otherwise its cell
        // publishes the target later, and the flight waits for it.
        var before = wall.hideGo;
        wall.InitUI(null);
        works = p.works;
        bool slid = works > 0 && works % 6 == 0;
        if (slid) wall.gameLevelSlider?.MoveNext(SlideTime, false);
        var target = Published(wall, before);
        Hide(target);

        yield return new WaitForSecondsRealtime(ShowTime);
        while (target is null && Time.realtimeSinceStartup - start < TargetWait)
        {
            yield return null;
            target = Published(wall, before);
            Hide(target);
        }

        if (target != null && frame != null && frame)
        {
            var to = LandingPoint(frame, target, wall.pos);
            frame.DOScale(wall.scale, FlyTime).SetUpdate(true);
            frame.DOAnchorPos(to, FlyTime).SetUpdate(true);
            yield return new WaitForSecondsRealtime(FlyTime);
            if (target) target.transform.localScale = Vector3.One;
        }
        else
        {
            Skipped = true;
            GlobalTools.DebugLog($"fly-in: mission {missionId}'s level cell never showed; the flight is skipped", 1);
        }
        if (canPanel) canPanel!.alpha = 0;

        yield return new WaitForSecondsRealtime(HandOverDelay);
        if (canPanel)
        {
            canPanel!.blocksRaycasts = false;
            canPanel.interactable = false;
        }
        running = null;
        Action finish = () => Finish(slid);
        if (continuation != null) continuation(finish);
        else finish();
    }

    static GameObject? Published(GameLevelMgr wall, GameObject? before) =>
        wall.hideGo is { } go && go != before && go ? go : null;

    static void Hide(GameObject? target)
    {
        if (target) target!.transform.localScale = Vector3.Zero;
    }

    /// <summary>
    /// Where the frame lands: over the cell's picture as the overlay sees it, so pages that slide or
    /// scale with the screen still meet the frame; the wall's published place when the cell has no picture node.
    /// </summary>
    static Vector2 LandingPoint(RectTransform frame, GameObject target, Vector2 published)
    {
        var cell = target.GetComponent<WorksCell>();
        var photo = cell?.photoFullGo is { activeSelf: true } full ? full : cell?.photoGo;
        var parent = frame.parent;
        var cellParent = target.transform.parent;
        if (photo is null || parent is null || cellParent is null) return published;
        // The cell is shrunk to nothing while the frame flies, so its picture is placed as at full size.
        var world = cellParent.TransformPoint(target.transform.localPosition + photo.transform.localPosition);
        var local = parent.InverseTransformPoint(world);
        return new Vector2(local.X, local.Y);
    }

    /// <summary>The end of the result chain: the page of the next level back, the rate invitation, the overlay gone.</summary>
    void Finish(bool slid)
    {
        if (slid) wall?.gameLevelSlider?.MovePrevious(SlideTime, false);
        if (PlayerData.Instance.works > 3) GuideMgr.Instance?.GuideCommendStar();
        gameObject.SetActive(false);
        Destroy(gameObject);
    }
}
