using System.Runtime.CompilerServices;
using Lua.Binding;
using Xunit;

namespace Host.Tests.script;

public sealed class RestartTests : IDisposable
{
    private readonly ScriptWorld _w = new();

    public void Dispose() => _w.Dispose();

    private const string Scripts = """
        generation = (generation or 0) + 1
        function main()
          data = {}
          for i = 1, 2000 do data[i] = { id = i, name = 'item ' .. i } end
          CS.RoutineRunner.Instance:StartLuaRoutine(function() while true do coroutine.yield(CS.WaitForSeconds(0.05)) end end)
        end
        function onUpdate() frames = (frames or 0) + 1 end
        function onDestroy() CS.Log.Error('onDestroy of ' .. version) end
        """;

    [Fact]
    public async Task An_in_game_check_that_downloaded_content_restarts_the_scripts_two_frame_ends_later()
    {
        var cleanups = 0;
        _w.Scripts["LuaScripts/Main"] = "version = 'one'\n" + Scripts;
        _w.BuildContent();
        var main = await _w.BootMain();
        BootStages.CleanupUi = () => cleanups++;
        _w.RunUntil(() => LuaManager.Instance?.IsLoaded == true);
        var first = LuaManager.Instance;
        _w.Frames(2);
        Assert.True((long)first.LuaEnv.GetGlobal("frames") >= 2);

        _w.Scripts["LuaScripts/Main"] = "version = 'two'\n" + Scripts;
        _w.BuildContent();
        ScriptWorld.CompletedUpdate.Downloaded = true;
        var answers = new List<bool>();
        main.CheckAssetUpdateWhenGameIsPlayingThenRestartGame(answers.Add);
        Assert.Equal(new[] { true }, answers);
        Assert.Equal(1, cleanups);
        Assert.Null(main.assetsUpdateManager);

        _w.Frames(1);
        Assert.Same(first, LuaManager.Instance);
        _w.Frames(1);
        Assert.NotSame(first, LuaManager.Instance);
        Assert.True(_w.Logged("onDestroy of one"));
        _w.RunUntil(() => LuaManager.Instance.IsLoaded);
        _w.Frames(1);
        var second = LuaManager.Instance;
        Assert.Equal("two", second.LuaEnv.GetGlobal("version"));
        Assert.Equal(1L, second.LuaEnv.GetGlobal("generation"));
        Assert.Equal(true, second.LuaEnv.GetGlobal("isChannel"));
        Assert.NotNull(second.LuaEnv.GetGlobal("data"));
    }

    [Fact]
    public async Task Asking_for_a_restart_again_before_it_happened_restarts_once()
    {
        _w.Scripts["LuaScripts/Main"] = "version = 'one'\n" + Scripts;
        _w.BuildContent();
        var main = await _w.BootMain();
        int created = 0;
        BootStages.CreateScriptHost = () => { created++; return new LuaManager(); };
        _w.RunUntil(() => LuaManager.Instance?.IsLoaded == true);
        main.CleanupAndRestart();
        main.CleanupAndRestart();
        _w.Frames(1);
        main.CleanupAndRestart();
        _w.RunUntil(() => LuaManager.Instance?.IsLoaded == true);
        _w.Frames(3);
        Assert.Equal(1, created);
        Assert.Single(_w.Lines, l => l == "onDestroy of one");
        Assert.False(_w.Logged("LuaManager is Singleton"));
    }

    [Fact]
    public async Task An_in_game_check_that_found_nothing_keeps_the_scripts_running()
    {
        _w.Scripts["LuaScripts/Main"] = "version = 'one'\n" + Scripts;
        _w.BuildContent();
        var main = await _w.BootMain();
        _w.RunUntil(() => LuaManager.Instance?.IsLoaded == true);
        var first = LuaManager.Instance;
        ScriptWorld.CompletedUpdate.Downloaded = false;
        main.CheckAssetUpdateWhenGameIsPlayingThenRestartGame(null);
        _w.Frames(4);
        Assert.Same(first, LuaManager.Instance);
        Assert.False(_w.Logged("onDestroy of one"));
    }

    // One cycle in its own frame, so no local keeps the host alive past it (debug builds extend local lifetimes).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private long Cycle(List<WeakReference> states, List<WeakReference> hosts)
    {
        LuaManager.Instance?.Destroy();
        var m = _w.LoadHost();
        Assert.True(m.IsLoaded);
        m.Start();
        m.CreateUITable("LuaScripts/UI/Panel", out _, out _);
        m.CreateUITable("LuaScripts/UI/Panel", out var released, out _);
        m.ReleaseUITable(released);
        _w.Frames(3);
        states.Add(new WeakReference(m.LuaEnv));
        hosts.Add(new WeakReference(m));
        // Live memory only: how much garbage waits for the collector depends on where its cycle stands.
        m.LuaEnv.Collect();
        return m.LuaEnv.MemoryUsed;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DestroyCurrent() => LuaManager.Instance.Destroy();

    [Fact]
    public void A_hundred_restarts_leave_no_state_host_table_load_or_routine_behind()
    {
        _w.Scripts["LuaScripts/Main"] = "version = 'v'\n" + Scripts;
        _w.Scripts["LuaScripts/UI/Panel"] = "function awake() end";
        _w.BuildContent();
        var states = new List<WeakReference>();
        var hosts = new List<WeakReference>();
        long first = Cycle(states, hosts);
        for (int i = 1; i < 100; i++) Assert.InRange(Cycle(states, hosts), first * 95 / 100, first * 105 / 100);
        DestroyCurrent();
        _w.Frames(2);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.Equal(new int[0], Enumerable.Range(0, states.Count).Where(i => states[i].IsAlive).ToArray());
        Assert.Equal(new int[0], Enumerable.Range(0, hosts.Count).Where(i => hosts[i].IsAlive).ToArray());
        Assert.Equal(0, ContentSetup.System.LoadedAssetCount);
        Assert.Equal(0, ContentSetup.System.OpenBundleCount);
        Assert.Equal(0, Engine.Scene.World.Current.Routines.Count);
    }
}
