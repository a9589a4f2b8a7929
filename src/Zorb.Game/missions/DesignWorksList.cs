using System.Collections;

namespace Zorb.Game;

/// <summary>What the designer blog's and the works grid's recycling lists do alike: the scroll to the top, cells made or reused, and emptied.</summary>
public abstract class DesignWorksList : UILoopPlus<Feed1Bean>
{
    /// <summary>A scroll back to the top from further than <paramref name="jump"/> jumps there first, then rolls the rest a frame later.</summary>
    protected void ToTopFrom(float jump)
    {
        if (isActiveAndEnabled) StartCoroutine(ToTopRoutine(jump));
    }

    IEnumerator ToTopRoutine(float jump)
    {
        if (ContentRtAnchoredPos >= jump) ContentRtAnchoredPos = jump;
        yield return null;
        SpeedinessStart(0);
    }

    /// <summary>The cell to fill: <paramref name="low"/> moved under <paramref name="parent"/>, else a new copy of <paramref name="template"/>.</summary>
    protected static GameObject TakeCell(GameObject? template, RectTransform parent, RectTransform? low, string name)
    {
        if (low != null)
        {
            var go = low.gameObject;
            if (go.transform.parent != parent) go.transform.SetParent(parent, false);
            return go;
        }
        var made = template != null ? Instantiate(template, parent) : GameObject.CreateChild(name, parent);
        made.SetActive(true);
        return made;
    }

    /// <summary>Destroys every child of <paramref name="parent"/>, taken off it at once so no later count sees them.</summary>
    protected static void DestroyChildren(RectTransform parent)
    {
        for (int i = parent.childCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i).gameObject;
            child.SetActive(false);
            child.transform.SetParent(null, false);
            Destroy(child);
        }
    }
}
