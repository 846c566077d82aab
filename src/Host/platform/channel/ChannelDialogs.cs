using Engine.Prefs;
using Engine.Scene;
using Engine.Templates;
using Engine.Ui;

namespace Host.Channel;

/// <summary>The channel's own dialogs over the game: privacy agreement, login panel, full and floating user centre, exit dialog.</summary>
public sealed class ChannelDialogs : Component
{
    /// <summary>The package file the dialogs are built from.</summary>
    public const string FileName = "ChannelSdk.json";

    /// <summary>Stored preference holding the last account name typed (never the password or token).</summary>
    public const string LastAccountKey = "ChannelLastAccount";

    private static ChannelDialogs _instance;
    private static bool _missingTold;

    static ChannelDialogs() => HostState.Join(typeof(ChannelDialogs));

    public GameObject dim, privacy, login, userCenter, floating, exit;
    public Button privacyAgree, privacyRefuse, loginButton, registerButton, switchButton, logoutButton, userCenterClose, floatingClose, exitYes, exitNo;
    public InputField nameInput, passwordInput;
    public Text loginTitle, loginButtonText, loginStatus, userCenterInfo, floatingInfo;

    private bool _switching, _busy;

    /// <summary>The dialogs, built from the package on first use; null (logged) when the package lacks them.</summary>
    public static ChannelDialogs Instance
    {
        get
        {
            if (_instance != null) return _instance;
            string text = LocalResources.Read(FileName);
            if (text == null)
            {
                if (_missingTold) return null;
                _missingTold = true;
                Log.Error("[ChannelSDK] the package has no " + FileName + "; the channel's dialogs cannot open");
                return null;
            }
            var root = TemplateBuilder.Instantiate(TemplateJson.ParseTemplate(text, FileName), null, new PackageAssets(LocalResources.Folder));
            return _instance = root.GetComponent<ChannelDialogs>();
        }
    }

    /// <summary>True while the login panel is up.</summary>
    public bool IsLoginShown => login != null && login.activeSelf;

    protected override void Awake()
    {
        _instance = this;
        if (passwordInput != null) passwordInput.contentType = ContentType.Password;
        privacyAgree?.onClick.AddListener(() => Close(privacy, () => DesktopChannel.Raise(l => l.onPrivaceAgree())));
        privacyRefuse?.onClick.AddListener(() => Close(privacy, () => DesktopChannel.Raise(l => l.onPrivaceRefuse())));
        loginButton?.onClick.AddListener(() => Submit(false));
        registerButton?.onClick.AddListener(() => Submit(true));
        switchButton?.onClick.AddListener(() => { Close(userCenter, null); ShowLogin(true); });
        logoutButton?.onClick.AddListener(() => { Close(userCenter, null); DesktopChannel.Logout(); });
        userCenterClose?.onClick.AddListener(() => Close(userCenter, null));
        floatingClose?.onClick.AddListener(() => floating.SetActive(false));
        exitYes?.onClick.AddListener(() => Close(exit, () => DesktopChannel.Raise(l => l.onExitSuccess())));
        exitNo?.onClick.AddListener(() => Close(exit, null));
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>The privacy agreement.</summary>
    public void ShowPrivacy() => Open(privacy);

    /// <summary>The login panel; switching: a successful login is an account switch.</summary>
    public void ShowLogin(bool switching)
    {
        _switching = switching;
        _busy = false;
        Open(login);
        loginTitle.text = switching ? "切换账号 / Switch account" : "账号登录 / Account login";
        if (string.IsNullOrEmpty(nameInput.text)) nameInput.text = PlayerPrefs.GetString(LastAccountKey, "");
        passwordInput.text = "";
        SetStatus("", false);
    }

    /// <summary>The full user centre (account, switch, log out) or the floating badge.</summary>
    public void ShowUserCenter(bool full, ChannelUser user)
    {
        string who = user == null ? "" : $"{user.userName}  (ID {user.userId})";
        if (!full)
        {
            floatingInfo.text = "👤 " + who;
            floating.SetActive(true);
            return;
        }
        userCenterInfo.text = "当前账号 / Account:\n" + who;
        Open(userCenter);
    }

    /// <summary>The channel's exit confirmation.</summary>
    public void ShowExit() => Open(exit);

    /// <summary>Hides the floating badge (after a logout).</summary>
    public void HideFloating() => floating?.SetActive(false);

    private void Open(GameObject dialog)
    {
        foreach (var d in new[] { privacy, login, userCenter, exit }) d?.SetActive(d == dialog);
        // The login window stands on the game's own login screen, which stays readable beside it.
        dim?.SetActive(dialog != null && dialog != login);
    }

    private void Close(GameObject dialog, Action then)
    {
        dialog?.SetActive(false);
        dim?.SetActive(privacy.activeSelf || userCenter.activeSelf || exit.activeSelf);
        then?.Invoke();
    }

    private void SetStatus(string text, bool offerRetry)
    {
        loginStatus.text = text;
        loginButtonText.text = offerRetry ? "重试 / Retry" : "登录 / Log in";
        loginButton.interactable = !_busy;
        registerButton.interactable = !_busy;
    }

    private void Submit(bool register)
    {
        if (_busy) return;
        string name = (nameInput.text ?? "").Trim(), password = passwordInput.text ?? "";
        if (name.Length == 0 || password.Length == 0)
        {
            SetStatus("请输入账号名和密码 / Enter an account name and a password", false);
            return;
        }
        _busy = true;
        SetStatus(register ? "正在注册… / Registering…" : "正在登录… / Signing in…", false);
        DesktopChannel.SignIn(name, password, register, answer => OnAnswer(name, answer));
    }

    // On the main thread: the answer of a login or registration.
    private void OnAnswer(string name, DesktopChannel.SignInResult answer)
    {
        _busy = false;
        if (this == null || !login.activeSelf) return;
        if (answer.Error != null)
        {
            SetStatus(Explain(answer.Error), answer.Error.code == "unreachable");
            DesktopChannel.Raise(l => l.onLoginFailed(answer.Error));
            return;
        }
        PlayerPrefs.SetString(LastAccountKey, name);
        PlayerPrefs.Save();
        Close(login, null);
        DesktopChannel.SignedIn(answer.User, _switching);
    }

    private static string Explain(ChannelError e) => e.code switch
    {
        "unknown_account" => "没有这个账号，首次使用请点“注册” / No such account: press Register to create it",
        "wrong_password" => "密码错误 / Wrong password",
        "taken" => "账号名已被使用 / This account name is taken",
        "bad_input" => "账号名 1–24 个字符，密码 4–64 个字符 / Names have 1–24 characters, passwords 4–64",
        "unreachable" => "无法连接账号服务，请检查网络后重试 / The account service cannot be reached. Retry when the network is back",
        _ => e.message,
    };
}
