using Engine.Core;
using Xunit;

namespace Host.Tests.platform;

/// <summary>The per-profile preference store: inert until a profile is chosen, then one atomically written file per profile.</summary>
public sealed class PlayerPreferSimulationTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("prefer").FullName;
    private readonly List<string> _lines = new();

    public PlayerPreferSimulationTests()
    {
        HostState.Reset();
        UserData.Root = _root;
        EngineLog.LineWritten += OnLine;
    }

    private void OnLine(LogLevel level, string text) => _lines.Add(text);

    public void Dispose()
    {
        EngineLog.LineWritten -= OnLine;
        HostState.Reset();
        UserData.Root = null;
        Directory.Delete(_root, true);
    }

    [Fact]
    public void Without_a_profile_nothing_is_kept_and_no_file_is_written()
    {
        PlayerPreferSimulation.SetInt("gold", 5);
        PlayerPreferSimulation.SetString("name", "关羽");
        Assert.Equal(0, PlayerPreferSimulation.GetInt("gold"));
        Assert.Equal("", PlayerPreferSimulation.GetString("name"));
        Assert.Equal("", PlayerPreferSimulation.PlayerPreferFileName);
        PlayerPreferSimulation.DeletePlayerPrefer();
        Assert.False(Directory.Exists(PlayerPreferSimulation.Folder));
        Assert.Empty(PlayerPreferSimulation.GetAllPlayerPrefers());
    }

    [Fact]
    public void Absent_strings_are_refused_with_one_line_each_and_change_nothing()
    {
        PlayerPreferSimulation.UsingPlayerPrefer("p1");
        PlayerPreferSimulation.SetString(null, "v");
        PlayerPreferSimulation.SetString("k", null);
        Assert.Equal("", PlayerPreferSimulation.GetString(null));
        PlayerPreferSimulation.SetFloat(null, 1f);
        Assert.Equal(0, PlayerPreferSimulation.GetInt(null));
        Assert.Equal(5, _lines.Count(l => l == "string cannot be null"));
        Assert.Empty(PlayerPreferSimulation.GetAllPlayerPrefers());
        Assert.True(PlayerPreferSimulation.IsLegalString(""));
    }

    [Fact]
    public void Each_profile_keeps_its_values_across_a_restart_and_the_profiles_are_listed()
    {
        PlayerPreferSimulation.UsingPlayerPrefer("liubei");
        PlayerPreferSimulation.SetString("title", "皇叔");
        PlayerPreferSimulation.SetInt("gold", -12);
        PlayerPreferSimulation.SetFloat("volume", 0.75f);
        PlayerPreferSimulation.UsingPlayerPrefer("caocao");
        PlayerPreferSimulation.SetInt("gold", 99);

        HostState.Reset();
        UserData.Root = _root;
        Assert.Equal(new[] { "caocao", "liubei" }, PlayerPreferSimulation.GetAllPlayerPrefers());
        PlayerPreferSimulation.UsingPlayerPrefer("liubei");
        Assert.Equal("皇叔", PlayerPreferSimulation.GetString("title"));
        Assert.Equal(-12, PlayerPreferSimulation.GetInt("gold"));
        Assert.Equal(0.75f, PlayerPreferSimulation.GetFloat("volume"));
        Assert.Equal(0, PlayerPreferSimulation.GetInt("title"));
        PlayerPreferSimulation.UsingPlayerPrefer("caocao");
        Assert.Equal(99, PlayerPreferSimulation.GetInt("gold"));
        Assert.Empty(Directory.GetFiles(PlayerPreferSimulation.Folder, "*.tmp"));
    }

    [Fact]
    public void Deleting_empties_the_chosen_profile_only()
    {
        PlayerPreferSimulation.UsingPlayerPrefer("a");
        PlayerPreferSimulation.SetInt("x", 1);
        PlayerPreferSimulation.UsingPlayerPrefer("b");
        PlayerPreferSimulation.SetInt("x", 2);
        PlayerPreferSimulation.DeletePlayerPrefer();
        Assert.Equal(0, PlayerPreferSimulation.GetInt("x"));
        Assert.Equal("", File.ReadAllText(Path.Combine(PlayerPreferSimulation.Folder, "b.json")));
        PlayerPreferSimulation.UsingPlayerPrefer("a");
        Assert.Equal(1, PlayerPreferSimulation.GetInt("x"));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("..")]
    [InlineData("名字")]
    public void A_bad_profile_name_is_refused_and_the_profile_stays(string name)
    {
        PlayerPreferSimulation.UsingPlayerPrefer("kept");
        PlayerPreferSimulation.UsingPlayerPrefer(name);
        Assert.Equal("kept", PlayerPreferSimulation.PlayerPreferFileName);
        Assert.Contains(_lines, l => l.Contains("is not a profile name", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(_root, "escape.json")));
    }

    [Fact]
    public void A_damaged_file_reads_empty_with_a_line_and_the_next_write_replaces_it()
    {
        Directory.CreateDirectory(PlayerPreferSimulation.Folder);
        File.WriteAllText(Path.Combine(PlayerPreferSimulation.Folder, "bad.json"), "{ not json");
        PlayerPreferSimulation.UsingPlayerPrefer("bad");
        Assert.Equal("", PlayerPreferSimulation.GetString("k"));
        Assert.Contains(_lines, l => l.Contains("is unreadable", StringComparison.Ordinal));
        PlayerPreferSimulation.SetString("k", "v");
        HostState.Reset();
        UserData.Root = _root;
        PlayerPreferSimulation.UsingPlayerPrefer("bad");
        Assert.Equal("v", PlayerPreferSimulation.GetString("k"));
    }

    [Fact]
    public void A_write_past_the_size_bound_is_refused_and_the_file_keeps_its_content()
    {
        PlayerPreferSimulation.UsingPlayerPrefer("big");
        PlayerPreferSimulation.SetString("small", "ok");
        PlayerPreferSimulation.SetString("huge", new string('x', PlayerPreferSimulation.MaxChars));
        Assert.Contains(_lines, l => l.Contains("not saved", StringComparison.Ordinal));
        Assert.Equal("", PlayerPreferSimulation.GetString("huge"));
        Assert.Equal("ok", PlayerPreferSimulation.GetString("small"));
    }
}
