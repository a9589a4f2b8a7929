namespace Zorb.Game;

/// <summary>The four moments of a stacked panel's life on the screen manager's stack.</summary>
public interface IPanelUIBase
{
    /// <summary>Shown by <see cref="MainUI.ShowPanel{T}"/>; <paramref name="isBack"/> when another panel was open below.</summary>
    void SkipShow(bool isBack);

    /// <summary>Another panel is about to cover this one; the manager hides it right after.</summary>
    void SkipHide();

    /// <summary>The panel above closed and this one is on top again; <paramref name="isBack"/> when more remain below.</summary>
    void BackShow(bool isBack);

    /// <summary>The panel itself is closing.</summary>
    void BackHide();
}
