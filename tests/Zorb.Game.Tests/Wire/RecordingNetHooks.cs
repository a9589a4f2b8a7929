using Zorb.Game;

namespace Zorb.Game.Tests.Wire;

/// <summary>One popup the client asked for, with its buttons to press.</summary>
public sealed record ShownPopup(string Form, int Title, int Message, int[] Buttons, Action Confirm, Action? Help);

/// <summary>Records what the game-server client shows and calls, in place of the common popup, the SDK logout, the screen manager and the home screen.</summary>
public sealed class RecordingNetHooks : INetPopup, INetLogout, INetScreens, INetHome
{
    public readonly List<ShownPopup> Popups = new();
    public readonly List<(int title, int text)> Helps = new();
    public readonly List<string> Calls = new();
    public int LogoutRequests;
    /// <summary>Makes the loading indicator or the home screen's refresh throw, as a broken screen would.</summary>
    public bool ThrowOnLoading, ThrowOnRefresh;

    public event Action<string>? OnPembLogoutSucceed;

    public ShownPopup LastPopup => Popups[^1];

    public void ShowOneButton(int titleId, int messageId, int buttonId, Action onClick) =>
        Popups.Add(new ShownPopup("one", titleId, messageId, [buttonId], onClick, null));

    public void ShowError(int titleId, int messageId, int confirmId, int helpId, Action onConfirm, Action onHelp) =>
        Popups.Add(new ShownPopup("error", titleId, messageId, [confirmId, helpId], onConfirm, onHelp));

    public void ShowUpdate(int titleId, int messageId, int confirmId, int helpId, Action onConfirm, Action onHelp) =>
        Popups.Add(new ShownPopup("update", titleId, messageId, [confirmId, helpId], onConfirm, onHelp));

    public void ShowHelp(int titleId, int textId) => Helps.Add((titleId, textId));

    public void PembLogout() => LogoutRequests++;

    /// <summary>The SDK confirms the logout.</summary>
    public void ConfirmLogout() => OnPembLogoutSucceed?.Invoke("ok");

    public int LogoutSubscribers => OnPembLogoutSucceed?.GetInvocationList().Length ?? 0;

    public void LoadingStart()
    {
        Calls.Add("LoadingStart");
        if (ThrowOnLoading) throw new InvalidOperationException("the indicator is broken");
    }

    public void LoadingEnd()
    {
        Calls.Add("LoadingEnd");
        if (ThrowOnLoading) throw new InvalidOperationException("the indicator is broken");
    }

    public void RefreshNotice()
    {
        Calls.Add("RefreshNotice");
        if (ThrowOnRefresh) throw new InvalidOperationException("the home screen is broken");
    }
    public void SetCommunityRed(bool show) => Calls.Add(show ? "community on" : "community off");
    public void RefreshActivity() => Calls.Add("RefreshActivity");
}
