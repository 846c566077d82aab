using System.Text.Json.Nodes;
using ClientNet;
using DevServer.GameServer;
using Engine.Scene;
using Engine.Ui;
using Host.Tests.ui;

namespace Host.Tests.sample;

/// <summary>
/// The sample game's own content (sample/content) in a UI world with a real script host and a real game server on a
/// free loopback port; panels are driven through the event system as a player would.
/// </summary>
public sealed class SampleWorld : IAsyncDisposable
{
    public readonly UiWorld U = new();
    public DevServer.DevServerApp App;
    public GameServer Server => App.Game;

    /// <summary>The password every test account registers with.</summary>
    public const string Password = "test-password";

    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Game.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Game.sln not found above " + AppContext.BaseDirectory);
    }

    public static string ContentSource => Path.Combine(RepoRoot(), "sample", "content");

    public SampleWorld()
    {
        U.W.Scripts.Clear();
        foreach (var file in Directory.GetFiles(ContentSource, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(ContentSource, file).Replace('\\', '/');
            if (rel == "README.md") continue;
            U.Files[rel] = File.ReadAllBytes(file);
        }
    }

    /// <summary>Starts the game server, points the configuration at it, builds the content and runs "main"; returns when the login panel shows.</summary>
    public async Task Start(bool privacyAgreed = true)
    {
        DevServer.DevServerApp.LogRequests = false;
        App = await DevServer.DevServerApp.StartAsync(new DevServer.DevServerOptions { HttpPort = 0, GamePort = 0, Root = RepoRoot() });
        Channel.ChannelSettings.AccountServiceUrl = App.BaseUrl + DevServer.Accounts.AccountService.Prefix;
        SDKEventHandle.ScriptLua = () => LuaManager.Instance?.LuaEnv;
        // A fresh device (no role remembered from an earlier case), which has accepted the privacy agreement unless asked not to.
        Engine.Prefs.PlayerPrefs.DeleteAll();
        if (privacyAgreed) Engine.Prefs.PlayerPrefs.SetInt(SDKManager.PrivacyAgreeKey, 1);
        ConfigManager.Instance.jsonData = JsonNode.Parse(
            "{ \"GameServerHost\": \"127.0.0.1\", \"GameServerPort\": \"" + Server.Port + "\", \"desktop_dev\": {} }");
        ProtocolReceiverHost.Lookup = () => LuaProtocolReceiver.Bind(LuaManager.Instance?.LuaEnv);
        U.Start();
        new GameObject("ScriptHostDriver").AddComponent<ScriptHostDriver>();
        CopyChannelPackage();
        SDKManager.InitSDK();
        WaitOpen("UI/Panel_Login");
    }

    // The channel's dialogs and their pictures, from the host's own package into the test's package folder.
    private static void CopyChannelPackage()
    {
        string from = Path.Combine(AppContext.BaseDirectory, "package");
        File.Copy(Path.Combine(from, Channel.ChannelDialogs.FileName), Path.Combine(LocalResources.Folder, Channel.ChannelDialogs.FileName), true);
        string pictures = Directory.CreateDirectory(Path.Combine(LocalResources.Folder, "pictures")).FullName;
        foreach (var f in Directory.GetFiles(Path.Combine(from, "pictures"))) File.Copy(f, Path.Combine(pictures, Path.GetFileName(f)), true);
    }

    /// <summary>The channel's dialogs once they are built.</summary>
    public Channel.ChannelDialogs Sdk => Channel.ChannelDialogs.Instance;

    /// <summary>Waits for the channel's login window, fills it in and presses register (first use) or log in.</summary>
    public void SdkSignIn(string account, string password = Password, bool register = true)
    {
        U.RunUntil(() => Sdk != null && Sdk.IsLoginShown);
        Sdk.nameInput.text = account;
        Sdk.passwordInput.text = password;
        U.Click((register ? Sdk.registerButton : Sdk.loginButton).gameObject);
    }

    public UIManager UI => UIManager.Instance;

    public void WaitOpen(string page) => U.RunUntil(() => UI.IsHaveLayerName(page));

    public void WaitClosed(string page) => U.RunUntil(() => !UI.IsHaveLayerName(page));

    /// <summary>The object at a path under the page's panel ("Box/btn_login").</summary>
    public GameObject At(string page, string path)
    {
        var panel = UI.Dic_WindowMgr[page];
        var t = panel.transform.Find(path) ?? throw new InvalidOperationException($"{page} has no {path}");
        return t.gameObject;
    }

    public string TextAt(string page, string path) => At(page, path).GetComponent<Text>().text;

    public void WaitText(string page, string path, Func<string, bool> ok) =>
        U.RunUntil(() => UI.IsHaveLayerName(page) && ok(TextAt(page, path)));

    public void Type(string page, string path, string text) => At(page, path).GetComponent<InputField>().text = text;

    public void Click(string page, string path) => U.Click(At(page, path));

    /// <summary>Signs the account in through the channel's login window and waits for the city.</summary>
    public void LogIn(string account)
    {
        SdkSignIn(account);
        WaitOpen("UI/Panel_MainCity");
    }

    public async ValueTask DisposeAsync()
    {
        ProtocolReceiverHost.Lookup = null;
        U.Dispose();
        // The stored agreement and role marks must not reach the next case's boot.
        Engine.Prefs.PlayerPrefs.DeleteAll();
        if (App != null) await App.DisposeAsync();
    }
}

/// <summary>Drives the script host every frame, as Main does in the game ("onUpdate", the scripts' own socket update).</summary>
public sealed class ScriptHostDriver : Component
{
    protected override void Update() => LuaManager.Instance?.Update();
}
