namespace Zorb.Game;

/// <summary>The common popup as the game-server client needs it; every id is a text id.</summary>
public interface INetPopup
{
    /// <summary>A one-button popup; the button closes it first, then runs <paramref name="onClick"/> (a popup the action opens stays).</summary>
    void ShowOneButton(int titleId, int messageId, int buttonId, Action onClick);

    /// <summary>The error form: confirm closes it, then runs its action; help opens the help popup while this one stays.</summary>
    void ShowError(int titleId, int messageId, int confirmId, int helpId, Action onConfirm, Action onHelp);

    /// <summary>The forced-update form: neither button closes it.</summary>
    void ShowUpdate(int titleId, int messageId, int confirmId, int helpId, Action onConfirm, Action onHelp);

    /// <summary>The help popup with a title and a text.</summary>
    void ShowHelp(int titleId, int textId);
}
