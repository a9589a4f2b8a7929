using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The login of the "Login" scene: the notice (or the developer panel), the account from the SDK
/// or from an account switch's hand-over, the login request, the player's state from the reply,
/// the local prices, then "MainScene".
/// </summary>
public sealed class LoginMgr : MonoBehaviour
{
    public const string PembFace = "login_pemb", TestFace = "login_test";
    public const string BindTypeKey = "UserBindType", FireTokenKey = "FireToken", ShopZorbKey = "ShopZorb";
    /// <summary>The popup of a login reply the player's state refuses.</summary>
    public const int RefusedTitle = 13029, RefusedInfo = 13030, RefusedButton = 12001;
    public const int RefusedStartError = 103;

    static string? handOver;

    static LoginMgr() => Engine.RegisterReset(() => handOver = null);

    public GameObject? loadingGo;
    public NoticeMgr? noticeMgr;
    public GameObject? debugTool;
    public LoginInfoSend loginSend = new();
    public bool isChecked;
    public string newFireToken = "";
    public string fireToken = "";
    public int errorNum;
    PembSDKAndriodMgr? subscribed;

    /// <summary>
    /// Hands a login text to the next login, in memory and for one use: an account switch passes
    /// the new account this way, so the text never rests in the settings store.
    /// </summary>
    public static void HandOver(string loginText) => handOver = loginText;

    /// <summary>Whether a hand-over waits for the next login.</summary>
    public static bool HasHandOver => handOver is not null;

    static bool IsTestBuild => NetWork.Instance is { isTest: true };

    protected override void OnDestroy() => DelEvent();

    public void GetNotice()
    {
        if (debugTool != null && debugTool.activeSelf)
        {
            // The panel stays open and the login waits for its id login or its continue button.
            debugTool.GetComponent<DebugTool>()?.openDebug();
            GlobalTools.DebugLog("login: waiting for the developer panel", 1);
            return;
        }
        AskNotice();
    }

    public void DebugClose() => AskNotice();

    void AskNotice()
    {
        if (noticeMgr != null) noticeMgr.Init(Login);
        else Login();
    }

    public void Login()
    {
        loadingGo?.SetActive(true);
        AddEvent();
        isChecked = false;
        // A login text in the store would lie there in clear text: an old one is dropped unused.
        if (PlayerPrefs.HasKey("Ticket"))
        {
            PlayerPrefs.DeleteKey("Ticket");
            PlayerPrefs.Save();
        }
        var text = handOver;
        handOver = null;
        if (text is not null && CheckLoginInfo(text)) return;
        var sdk = PembSDKAndriodMgr.Instance;
        if (sdk is null) Debug.LogError("login: no SDK bridge");
        else sdk.SDKInitialize();
    }

    public void AddEvent()
    {
        var sdk = PembSDKAndriodMgr.Instance;
        if (sdk is null || subscribed == sdk) return;
        DelEvent();
        sdk.OnStartPembLoginSucceed += LoginSucceed;
        sdk.OnStartPembLoginCancel += LoginCancel;
        sdk.OnStartPembLoginFail += LoginFail;
        subscribed = sdk;
    }

    public void DelEvent()
    {
        if (subscribed is null) return;
        subscribed.OnStartPembLoginSucceed -= LoginSucceed;
        subscribed.OnStartPembLoginCancel -= LoginCancel;
        subscribed.OnStartPembLoginFail -= LoginFail;
        subscribed = null;
    }

    public void LoginSucceed(string str)
    {
        // A text the login cannot read is a failed login: reported and offered again.
        if (!TryParse(str, out _))
        {
            Debug.LogWarning("login: the SDK's login text is malformed; the SDK login starts again");
            LoginFail("");
            return;
        }
        NetWork.Instance?.SendError(905, string.Format(CultureInfo.InvariantCulture, "Y:{0}", errorNum), 0);
        CheckLoginInfo(str);
    }

    public void LoginCancel(string str) => Retry();

    public void LoginFail(string str) => Retry();

    void Retry()
    {
        errorNum++;
        NetWork.Instance?.SendError(905, string.Format(CultureInfo.InvariantCulture, "E:{0}", errorNum), 0);
        PembSDKAndriodMgr.Instance?.StartPembLogin();
    }

    /// <summary>Reads "ticket-kind-token[-more]": false for fewer than three parts or a kind that is no number.</summary>
    public static bool TryParse(string? str, out LoginInfoSend send)
    {
        send = new LoginInfoSend { isFirst = true };
        var parts = (str ?? "").Split('-');
        if (parts.Length < 3 || !int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int kind))
            return false;
        send.ticket = parts[0];
        send.loginType = kind;
        send.token = parts[2];
        return true;
    }

    /// <summary>Builds the request from a login text and sends it; false (nothing sent) for a malformed text.</summary>
    public bool CheckLoginInfo(string str)
    {
        if (!TryParse(str, out var send))
        {
            Debug.LogWarning("login: the login text is malformed; the SDK is asked instead");
            return false;
        }
        loginSend = send;
        PlayerPrefs.SetInt(BindTypeKey, send.loginType);
        LoginPembSend();
        return true;
    }

    void ApplyFireToken(LoginInfoSend send)
    {
        newFireToken = PlayerPrefs.GetString(PushMgr.NewTokenKey, "");
        fireToken = PlayerPrefs.GetString(FireTokenKey, "");
        if (newFireToken.Length > 0 && newFireToken != fireToken) send.fire = newFireToken;
    }

    public void LoginPembSend()
    {
        ApplyFireToken(loginSend);
        Send(PembFace, loginSend);
    }

    void Send(string face, LoginInfoSend send)
    {
        var net = NetWork.Instance;
        if (net is null)
        {
            Debug.LogError("login: no server connection");
            return;
        }
        net.NetWortRequest(face, WireJson.Serialize(send), LoginPembBack);
    }

    public void LoginPembBack(BackBean? back)
    {
        if (back is null || !this) return;
        var net = NetWork.Instance;
        net?.SendError(906, string.Format(CultureInfo.InvariantCulture, "Y:{0}", net.Error906Num), 0);
        DelEvent();
        var pd = PlayerData.Instance;
        if (!WireJson.TryDeserialize<LoginInfoBack>(back.back, out var info) || !pd.Init(info))
        {
            // The player's state refused the reply and stays as it was; nothing of this login is kept.
            Debug.LogError("login: the login reply was refused; back to the login");
            Refused();
            return;
        }
        if (newFireToken.Length > 0 && newFireToken != fireToken) PlayerPrefs.SetString(FireTokenKey, newFireToken);
        if (IsTestBuild) PlayerPrefs.SetString(ShopZorbKey, info.account!.userId.ToString(CultureInfo.InvariantCulture));
        PlayerPrefs.Save();
        pd.MailCount = back.mail;
        GlobalTools.DebugLog($"login: player {pd.UserId} logged in", 1);
        var prices = ConvertLocalPrize.Instance;
        if (prices != null) prices.Init(() => SceneManager.LoadSceneAsync("MainScene"));
        else SceneManager.LoadSceneAsync("MainScene");
    }

    void Refused()
    {
        void Back()
        {
            if (NetWork.Instance is { } n) n.startErrorId = RefusedStartError;
            SceneManager.LoadScene("Login");
        }
        if (CommonPopupMgr.Instance is { } popup) popup.ShowPopup(RefusedTitle, RefusedInfo, RefusedButton, Back);
        else Back();
    }

    // Developer logins: only in test builds.

    public void idLogin(string id) => LogintestSend(id);

    public void LogintestSend(string backStr)
    {
        if (!IsTestBuild)
        {
            Debug.LogWarning("login: the developer login works only in test builds");
            return;
        }
        var net = NetWork.Instance!;
        net.Clean();
        net.version = "";
        net.session = "";
        net.sessionId = 0;
        var send = new LoginInfoSend { isFirst = true, ticket = backStr ?? "" };
        ApplyFireToken(send);
        loginSend = send;
        Send(TestFace, send);
    }

    public void LoginEdit()
    {
        if (!IsTestBuild) return;
        LogintestSend(PlayerPrefs.GetString(ShopZorbKey, "0"));
    }
}
