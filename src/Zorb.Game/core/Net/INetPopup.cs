namespace Zorb.Game;

/// <summary>The common popup as the game-server client needs it; every id is a text id.</summary>
public interface INetPopup
{
    /// <summary>A one-button popup; the button runs <paramref name="onClick"/> and then closes it.</summary>
    void ShowOneButton(int titleId, int messageId, int buttonId, Action onClick);

    /// <summary>The error form: confirm runs its action and closes; help opens the help popup while this one stays.</summary>
    void ShowError(int titleId, int messageId, int confirmId, int helpId, Action onConfirm, Action onHelp);

    /// <summary>The forced-update form: neither button closes it.</summary>
    void ShowUpdate(int titleId, int messageId, int confirmId, int helpId, Action onConfirm, Action onHelp);

    /// <summary>The help popup with a title and a text.</summary>
    void ShowHelp(int titleId, int textId);
}
