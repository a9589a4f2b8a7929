using System.Collections;

namespace Zorb.Game;

/// <summary>The buttons of the book's popups and tutorial overlays.</summary>
public sealed class CollectionPopup : MonoBehaviour
{
    public const int NotOpenText = 11957;
    public CollectionMgr? collectionMgr;
    public int guideStep;
    public Button? closeButton, gotoButton, guideButton;

    protected override void Awake()
    {
        collectionMgr ??= CollectionMgr.instance;
        closeButton?.onClick.AddListener(close);
        gotoButton?.onClick.AddListener(Goto);
        guideButton?.onClick.AddListener(() => clickGuide(guideStep));
    }

    public void close() => collectionMgr?.closePopup();

    public void clickGuide(int step)
    {
        MusicTool.Instance?.PlaySound();
        collectionMgr?.closeGuide(step);
        collectionMgr?.guideClick(step);
    }

    /// <summary>Where an item short of its target is earned; the book goes 0.8 s later. The shop is not in this build: a toast, the book stays.</summary>
    public void Goto()
    {
        var book = collectionMgr;
        if (book is null) return;
        var home = FirstUIMgr.Instance;
        switch (book.gotoType)
        {
            case 1:
                home?.OpenDesign();
                if (ScrewImageCtrl.instance is { } host) host.lastPage = ScrewImageCtrl.FROM_COLLECTION;
                break;
            case 2:
                home?.OpenComment();
                break;
            case 3:
                home?.OpenNews();
                break;
            case 5:
                MusicTool.Instance?.PlaySound();
                GuideMgr.Instance?.LightHint(NotOpenText);
                return;
            case 4:
                home?.OpenMission();
                break;
        }
        book.StartCoroutine(CloseBook(book));
    }

    static IEnumerator CloseBook(CollectionMgr book)
    {
        yield return new WaitForSeconds(0.8f);
        if (book) EngineObject.Destroy(book.gameObject);
    }
}

/// <summary>Destroys the object that holds this component's object.</summary>
public sealed class CollectionDelete : MonoBehaviour
{
    public void deleteParent()
    {
        if (transform.parent is { } parent) Destroy(parent.gameObject);
    }
}
