using DevServer;
using Engine.Core;
using Engine.Input;
using Xunit;

namespace Host.Tests.boot;

public class BootTests : IAsyncLifetime
{
    private BootWorld _w;
    private readonly RecordingSdk _sdk = new();
    private int _contentStarts;

    public async Task InitializeAsync()
    {
        _w = new BootWorld();
        await _w.StartServer();
        Main.ChannelsConfigDomainList = new[] { _w.Server.BaseUrl };
        BootStages.Sdk = _sdk;
        BootStages.CreateAssetsUpdate = () => { _contentStarts++; return new PendingContentUpdate(); };
    }

    public async Task DisposeAsync() => await _w.DisposeAsync();

    private sealed class RecordingSdk : IChannelSdk
    {
        public int Inits, Exits;
        public void InitSDK() => Inits++;
        public void ExitSDK() => Exits++;
    }

    [Fact]
    public void An_open_channel_with_a_current_package_starts_the_content_update()
    {
        var main = _w.CreateMain();
        Assert.Same(main, Main.Instance);
        Assert.False(Main.isLuaDebugPrint);
        Assert.Equal(LogLevel.Warning, EngineLog.Filter);
        Assert.Equal(-1, Application.sleepTimeout);
        Assert.Equal(1, _contentStarts);
        Assert.Equal(1, _sdk.Inits);
        Assert.Equal(60, Time.targetFrameRate);
        Assert.NotNull(main.assetsUpdateManager);
        Assert.True(_w.Loading.isHide());
        Assert.False(_w.Box.IsShown);
    }

    [Theory]
    [InlineData("\"IsClosed\": \" Maintenance until 6pm \"", "\"desktop_dev\": {}", " Maintenance until 6pm ")]
    [InlineData("", "\"other_dev\": {}", "channel_config isnot existed")]
    public void A_closed_channel_ends_in_the_exit_window(string global, string entry, string message)
    {
        _w.Server.Config.Document = "{ " + (global.Length > 0 ? global + ", " : "") + "\"MainPackageRevision\": \"1.0.0\", " + entry + " }";
        _w.CreateMain();
        Assert.Equal(0, _contentStarts);
        Assert.True(_w.Box.IsShown);
        Assert.Equal(message, _w.BoxText);
        _w.Box.OnConfirm();
        Assert.True(Application.IsQuitting);
    }

    [Theory]
    [InlineData("""{ "IsClosed": "closed", "IsClosed": "", "MainPackageRevision": "1.0.0", "desktop_dev": {} }""", 1, "")]
    [InlineData("""{ "IsClosed": "", "MainPackageRevision": "1.0.0", "desktop_dev": { "IsClosed": "" }, "desktop_dev": { "IsClosed": "second entry wins" } }""", 0, "second entry wins")]
    [InlineData("""{ "IsClosed": "", "MainPackageRevision": "0.1", "desktop_dev": { "MainPackageRevision": "0.2", "MainPackageRevision": "1.0.0" } }""", 1, "")]
    public void A_member_named_twice_reads_as_its_last_value(string document, int contentStarts, string exitMessage)
    {
        _w.Server.Config.Document = document;
        _w.CreateMain();
        _w.Frames(2);
        Assert.Equal(contentStarts, _contentStarts);
        Assert.Equal(exitMessage.Length > 0, _w.Box.IsShown);
        if (exitMessage.Length > 0) Assert.Equal(exitMessage, _w.BoxText);
    }

    [Fact]
    public void A_configuration_the_boot_cannot_act_on_ends_in_the_exit_window()
    {
        BootStages.CreateAssetsUpdate = () => throw new InvalidOperationException("no update for this document");
        _w.CreateMain();
        Assert.True(_w.Box.IsShown);
        Assert.Equal("失败", _w.BoxText);
        _w.Box.OnConfirm();
        Assert.True(Application.IsQuitting);
    }

    [Fact]
    public void Closing_the_exit_window_keeps_the_application_running()
    {
        _w.Server.Config.Document = """{ "IsClosed": "closed", "desktop_dev": {} }""";
        _w.CreateMain();
        _w.Box.OnClose();
        Assert.False(Application.IsQuitting);
    }

    [Theory]
    [InlineData("\"MainPackageRevision\": \"0.9\", \"MainPackageAddress\": \"https://store.example/app\"", true)]
    [InlineData("\"MainPackageAddress\": \"https://store.example/app\"", true)]
    [InlineData("\"MainPackageRevision\": \"0.9\", \"MainPackageAddress\": \"\"", false)]
    public void A_stale_package_shows_the_store_billboard(string fields, bool opensStore)
    {
        string log = Path.Combine(_w.Package, "opened.txt");
        string opener = Path.Combine(_w.Package, "opener.sh");
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s' \"$1\" > '{log}'\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Application.urlOpener = opener;
        _w.Server.Config.Document = "{ \"MainPackageVersion\": \"2.0\", \"MainPackageUpdateBillboard\": \"Install {0} now\", " + fields + ", \"desktop_dev\": {} }";
        _w.CreateMain();
        Assert.Equal(0, _contentStarts);
        Assert.True(_w.Box.text2Container.activeSelf);
        Assert.False(_w.Box.textContainer.activeSelf);
        Assert.Equal("Install 2.0 now", _w.Box.text2.text);
        _w.Box.OnClear();
        Assert.True(_w.Box.IsShown);
        _w.Box.OnConfirm();
        Assert.True(Application.IsQuitting);
        for (int i = 0; i < 50 && opensStore && !File.Exists(log); i++) Thread.Sleep(20);
        Assert.Equal(opensStore, File.Exists(log));
        if (opensStore) Assert.Equal("https://store.example/app", File.ReadAllText(log));
    }

    [Fact]
    public void The_back_key_goes_to_the_sdk_exit_during_boot()
    {
        _w.Server.Config.Fault = ConfigFault.Fail;
        _w.CreateMain();
        Assert.True(_w.Box.IsShown);
        _w.PressKey(KeyCode.Escape);
        Assert.Equal(1, _sdk.Exits);
    }

    [Fact]
    public void A_missing_language_table_is_reported_and_the_boot_stops()
    {
        File.Delete(Path.Combine(_w.Package, "LocalTextPool_en.json"));
        _w.CreateMain();
        Assert.Equal(0, _w.Server.Config.Requests);
        Assert.Contains("LocalTextPool_en.json", _w.BoxText);
        Assert.Contains("reinstall", _w.BoxText);
    }

    [Fact]
    public void In_game_check_while_an_update_runs_answers_false_at_once()
    {
        var main = _w.CreateMain();
        var running = main.assetsUpdateManager;
        var answers = new List<bool>();
        main.CheckAssetUpdateWhenGameIsPlayingThenRestartGame(answers.Add);
        Assert.Equal(new[] { false }, answers);
        Assert.Same(running, main.assetsUpdateManager);
        Assert.Equal(1, _contentStarts);
    }

    [Fact]
    public void In_game_check_that_downloaded_restarts_the_scripts_two_frame_ends_later()
    {
        var hosts = new List<RecordingScriptHost>();
        BootStages.CreateScriptHost = () => { var h = new RecordingScriptHost(); hosts.Add(h); return h; };
        var update = new ScriptedUpdate(downloaded: true);
        BootStages.CreateAssetsUpdate = () => update;
        int cleanups = 0;
        BootStages.CleanupUi = () => cleanups++;
        var main = _w.CreateMain();
        update.CompleteBoot();
        Assert.Single(hosts);
        Assert.Equal(1, hosts[0].Starts);
        Assert.Equal(true, hosts[0].Globals["isChannel"]);
        Assert.Equal(false, hosts[0].Globals["isAndroidPlatform"]);

        main.CheckAssetUpdateWhenGameIsPlayingThenRestartGame(null);
        Assert.Null(main.assetsUpdateManager);
        Assert.Equal(1, cleanups);
        _w.Frames(1);
        Assert.Single(hosts);
        _w.Frames(1);
        Assert.Equal(2, hosts.Count);
        Assert.True(hosts[0].Destroyed);
        Assert.Equal(1, hosts[1].Starts);
    }

    [Fact]
    public void In_game_check_with_nothing_to_download_does_not_restart()
    {
        var hosts = new List<RecordingScriptHost>();
        BootStages.CreateScriptHost = () => { var h = new RecordingScriptHost(); hosts.Add(h); return h; };
        var update = new ScriptedUpdate(downloaded: false);
        BootStages.CreateAssetsUpdate = () => update;
        var main = _w.CreateMain();
        update.CompleteBoot();
        main.CheckAssetUpdateWhenGameIsPlayingThenRestartGame(null);
        _w.Frames(3);
        Assert.Single(hosts);
        Assert.Null(main.assetsUpdateManager);
        Assert.True(update.Destroyed);
    }

    [Fact]
    public void Fps_tool_switch_creates_then_toggles()
    {
        var main = _w.CreateMain();
        main.FpsToolSwitch();
        Assert.True(main.fpsTool.enabled);
        main.FpsToolSwitch();
        Assert.False(main.fpsTool.enabled);
        main.FpsToolSwitch();
        Assert.True(main.fpsTool.enabled);
        Assert.Single(main.gameObject.GetComponents<HUDFPS>());
    }

    [Fact]
    public void Destroying_main_reopens_the_log_and_destroys_the_script_host()
    {
        var host = new RecordingScriptHost();
        BootStages.CreateScriptHost = () => host;
        var update = new ScriptedUpdate(downloaded: false);
        BootStages.CreateAssetsUpdate = () => update;
        var main = _w.CreateMain();
        update.CompleteBoot();
        Engine.Scene.EngineObject.Destroy(main.gameObject);
        _w.Frames(1);
        Assert.Null(Main.Instance);
        Assert.True(host.Destroyed);
        Assert.Equal(LogLevel.Message, EngineLog.Filter);
    }

    [Fact]
    public void Without_a_script_host_the_boot_waits_in_starting_scripts_on_the_loading_screen()
    {
        _w.WriteResource("LocalTextPool_en.json", """{"initializingLua":"Initialising","confirmButtonText":"OK"}""");
        var update = new ScriptedUpdate(downloaded: true);
        BootStages.CreateAssetsUpdate = () => update;
        BootStages.CreateScriptHost = () => new PendingScriptHost();
        _w.CreateMain();
        _w.Loading.Hide();
        update.CompleteBoot();
        Assert.True(_w.Loading.IsVisible());
        Assert.Equal("Initialising", _w.Loading.text.text);
        Assert.Equal(0f, _w.Loading.slider.value);
    }

    [Fact]
    public void Minimising_the_window_pauses_the_scripts_and_restoring_resumes_them()
    {
        var host = new RecordingScriptHost();
        BootStages.CreateScriptHost = () => host;
        var update = new ScriptedUpdate(downloaded: false);
        BootStages.CreateAssetsUpdate = () => update;
        _w.CreateMain();
        update.CompleteBoot();
        _w.Backend.IsMinimized = true;
        _w.Frames(2);
        _w.Backend.IsMinimized = false;
        _w.Frames(1);
        Assert.Equal(new[] { true, false }, host.Pauses);
    }

    private sealed class ScriptedUpdate : IAssetsUpdate
    {
        private readonly bool _downloaded;
        private Action _complete;
        public bool Destroyed;
        public ScriptedUpdate(bool downloaded) { _downloaded = downloaded; }
        public void Start(Action completeCallback) => _complete = completeCallback;
        public void CompleteBoot() => _complete();
        public void CheckAssetsUpdateWhenGameIsPlaying(Action<bool> completeCallback2, Action<bool> prepare)
        {
            prepare?.Invoke(_downloaded);
            completeCallback2(_downloaded);
        }
        public void Update() { }
        public void Destroy() => Destroyed = true;
    }

    private sealed class RecordingScriptHost : IScriptHost
    {
        public readonly Dictionary<string, object> Globals = new();
        public int Starts;
        public bool Destroyed;
        public void Init(Action completeCallback) => completeCallback();
        public void SetGlobal(string name, object value) => Globals[name] = value;
        public void Start() => Starts++;
        public void Update() { }
        public readonly List<bool> Pauses = new();
        public void OnApplicationPause(bool paused) => Pauses.Add(paused);
        public void Destroy() => Destroyed = true;
    }
}
