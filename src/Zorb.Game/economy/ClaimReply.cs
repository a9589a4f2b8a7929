using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The hand-made reward claims of the daily screens ("other_reward"): only a reply record of state
/// 9527 pays. Anything else (a refusal, a reply that does not read) credits nothing and shows the
/// refusal's toast, never an empty reward popup.
/// </summary>
public static class ClaimReply
{
    public const int Granted = 9527;
    /// <summary>The toast of a reward the server would not give.</summary>
    public const int RefusedText = 14068;

    /// <summary>The reply's record when it grants the claim; else the refusal is logged.</summary>
    public static bool TryGranted(BackBean? bean, [NotNullWhen(true)] out NormalInfoBack? data, string what)
    {
        if (WireJson.TryDeserialize(bean?.back, out data) && data.state == Granted) return true;
        Debug.Log($"{what}: the claim was not granted (state {(data is null ? "unread" : data.state.ToString(CultureInfo.InvariantCulture))})");
        return false;
    }

    public static void RefusedToast() => GuideMgr.Instance?.LightHint(RefusedText);
}
