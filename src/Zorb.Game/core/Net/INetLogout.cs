namespace Zorb.Game;

/// <summary>The account SDK bridge's logout, which the server can demand.</summary>
public interface INetLogout
{
    /// <summary>Raised with the SDK's answer text once the logout is confirmed.</summary>
    event Action<string>? OnPembLogoutSucceed;

    void PembLogout();
}
