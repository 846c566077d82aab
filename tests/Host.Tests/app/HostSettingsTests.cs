using Xunit;

namespace Host.Tests.app;

public class HostSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("settings").FullName;

    public HostSettingsTests() => HostState.Reset();

    public void Dispose()
    {
        HostState.Reset();
        Directory.Delete(_dir, true);
    }

    private HostSettings Load(string json)
    {
        string path = Path.Combine(_dir, "settings.json");
        File.WriteAllText(path, json);
        return HostSettings.Load(path);
    }

    [Fact]
    public void Lua_memory_limit_defaults_to_a_gibibyte_and_reads_megabytes()
    {
        Assert.Equal(1L << 30, Load("{}").LuaMemoryLimitBytes);
        Assert.Equal(48L << 20, Load("""{ "LuaMemoryLimitMB": 48 }""").LuaMemoryLimitBytes);
    }

    [Theory]
    [InlineData("""{ "LuaMemoryLimitMB": 0 }""", "LuaMemoryLimitMB")]
    [InlineData("""{ "LuaMemoryLimitMB": "lots" }""", "settings.json")]
    [InlineData("""{ "Window": { "Width": "wide" } }""", "settings.json")]
    [InlineData("""{ "ChannelsConfigDomainList": "http://one/" }""", "settings.json")]
    [InlineData("""[1, 2]""", "JSON object")]
    [InlineData("""{ "UserData": """, "not valid JSON")]
    public void A_malformed_value_is_a_clear_error(string json, string said)
    {
        var e = Assert.Throws<InvalidDataException>(() => Load(json));
        Assert.Contains(said, e.Message);
    }

    [Fact]
    public void The_script_runner_state_gets_the_limit_from_the_settings()
    {
        HostApp.Apply(new HostOptions(), Load("""{ "LuaMemoryLimitMB": 32 }"""));
        string script = Path.Combine(_dir, "grow.lua");
        File.WriteAllText(script, """
            local ok, err = pcall(function() local s = "x" for i = 1, 40 do s = s .. s end return #s end)
            print(ok, err)
            local small = ("y"):rep(1024)
            print(#small)
            """);
        var output = new StringWriter();
        var error = new StringWriter();
        int status = Lua.ScriptRunner.Run(script, Array.Empty<string>(), HostLuaClasses.Register, output, error);
        Assert.True(status == 0, error.ToString());
        Assert.Equal("false\tnot enough memory\n1024\n", output.ToString().Replace("\r\n", "\n"));
    }

    [Fact]
    public void The_command_line_server_list_replaces_the_settings_and_the_settings_replace_the_built_in_one()
    {
        string[] builtIn = (string[])Main.ChannelsConfigDomainList.Clone();
        HostApp.Apply(new HostOptions(), Load("{}"));
        Assert.Equal(builtIn, Main.ChannelsConfigDomainList);
        HostApp.Apply(new HostOptions(), Load("""{ "ChannelsConfigDomainList": ["http://127.0.0.1:1/", ""] }"""));
        Assert.Equal(new[] { "http://127.0.0.1:1/" }, Main.ChannelsConfigDomainList);
        var options = HostOptions.Parse(new[] { "--config-url", "http://127.0.0.1:2" });
        HostApp.Apply(options, Load("""{ "ChannelsConfigDomainList": ["http://127.0.0.1:1/"] }"""));
        Assert.Equal(new[] { "http://127.0.0.1:2/" }, Main.ChannelsConfigDomainList);
    }
}
