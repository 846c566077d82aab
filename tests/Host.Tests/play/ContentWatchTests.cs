using System.Diagnostics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.Scene;
using Xunit;

namespace Host.Tests.play;

/// <summary>The content watch without a game: changes settle into one build, failures are reported, scratch files are ignored.</summary>
public sealed class ContentWatchTests : IDisposable
{
    private readonly EngineLoop _loop = new(new NullBackend()) { Throttle = false };
    private readonly string _dir = Directory.CreateTempSubdirectory("watch").FullName;
    private readonly string _source, _marker;

    public ContentWatchTests()
    {
        World.Reset();
        Time.Reset();
        Input.Reset();
        HostState.Reset();
        _source = Directory.CreateDirectory(Path.Combine(_dir, "content", "LuaScripts")).Parent!.FullName;
        _marker = Path.Combine(_dir, "builds.txt");
    }

    public void Dispose()
    {
        World.Reset();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private ContentWatch Watch(string command)
    {
        var w = new GameObject("DevTools").AddComponent<ContentWatch>();
        w.Watch(_source, command);
        _loop.RunFrame();
        return w;
    }

    // Frames until the condition holds (real time passes: the watch settles on the clock).
    private void RunUntil(Func<bool> done, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed.TotalSeconds < seconds)
        {
            _loop.RunFrame();
            Thread.Sleep(5);
        }
        Assert.True(done(), "timed out");
    }

    private int Builds() => File.Exists(_marker) ? File.ReadAllLines(_marker).Length : 0;

    [Fact]
    public void A_burst_of_saves_settles_into_one_build_then_the_check()
    {
        var w = Watch($"echo built >> '{_marker}'");
        for (int i = 0; i < 5; i++) File.WriteAllText(Path.Combine(_source, "LuaScripts", "Main.lua"), "-- v" + i);
        RunUntil(() => w.LastMessage?.StartsWith("the game is still starting") == true);
        Assert.Equal(1, Builds());

        // Scratch files editors write do not start a build.
        File.WriteAllText(Path.Combine(_source, "LuaScripts", ".Main.lua.swp"), "x");
        File.WriteAllText(Path.Combine(_source, "LuaScripts", "Main.lua~"), "x");
        var until = Stopwatch.StartNew();
        while (until.Elapsed.TotalSeconds < ContentWatch.SettleSeconds * 3) { _loop.RunFrame(); Thread.Sleep(5); }
        Assert.False(w.Building);
        Assert.Equal(1, Builds());
    }

    [Fact]
    public void A_failed_build_is_reported_with_its_output_and_the_game_keeps_its_content()
    {
        var w = Watch("echo 'content: LuaScripts/Main.lua: bad entry' >&2; exit 3");
        File.WriteAllText(Path.Combine(_source, "LuaScripts", "Main.lua"), "--");
        RunUntil(() => w.LastMessage?.StartsWith("the content build failed") == true);
        Assert.Contains("exit status 3", w.LastMessage);
        Assert.Contains("bad entry", w.LastMessage);
    }

    [Fact]
    public void F5_without_a_watched_folder_asks_for_the_check_at_once()
    {
        var w = new GameObject("DevTools").AddComponent<ContentWatch>();
        _loop.RunFrame();
        InputSimulation.SetKey(KeyCode.F5, true);
        _loop.RunFrame();
        InputSimulation.Stop();
        Assert.StartsWith("the game is still starting", w.LastMessage);
        Assert.Equal(0, Builds());
    }

    [Fact]
    public void F5_while_watching_rebuilds_first()
    {
        var w = Watch($"echo built >> '{_marker}'");
        InputSimulation.SetKey(KeyCode.F5, true);
        _loop.RunFrame();
        InputSimulation.Stop();
        RunUntil(() => w.LastMessage?.StartsWith("the game is still starting") == true);
        Assert.Equal(1, Builds());
    }

    [Theory]
    [InlineData("Main.lua", false)]
    [InlineData("Panel_Login.template.json", false)]
    [InlineData("Main.lua~", true)]
    [InlineData(".#Main.lua", true)]
    [InlineData(".Main.lua.swp", true)]
    [InlineData("4913", true)]
    [InlineData("x.tmp", true)]
    public void Editor_scratch_files_are_recognised(string name, bool scratch) => Assert.Equal(scratch, ContentWatch.IsEditorScratch(name));
}
