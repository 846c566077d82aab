using Xunit;

namespace Host.Tests.platform;

public sealed class PlatformSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("platform-settings").FullName;

    public PlatformSettingsTests() => HostState.Reset();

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
    public void The_crash_report_DSN_and_the_API_level_come_from_the_settings_and_the_command_line_wins()
    {
        var s = Load("""{ "CrashReportDsn": "http://k@127.0.0.1:1/1", "AndroidApiLevel": 28 }""");
        HostApp.Apply(HostOptions.Parse(Array.Empty<string>()), s);
        Assert.Equal("http://k@127.0.0.1:1/1", CrashReportAPI.Dsn);
        Assert.True(AndroidPlugin.IsAndroidP_OrNewer());

        HostState.Reset();
        HostApp.Apply(HostOptions.Parse(new[] { "--crash-dsn", "http://other@127.0.0.1:2/1" }), s);
        Assert.Equal("http://other@127.0.0.1:2/1", CrashReportAPI.Dsn);
    }

    [Fact]
    public void The_defaults_send_no_crash_report_and_are_not_Android()
    {
        HostApp.Apply(HostOptions.Parse(Array.Empty<string>()), Load("{}"));
        Assert.Equal("", CrashReportAPI.Dsn);
        Assert.Equal(0, AndroidPlugin.GetAPILevel());
        Assert.False(AndroidPlugin.IsAndroidP_OrNewer());
    }

    [Fact]
    public void The_shipped_settings_name_no_crash_receiver_of_their_own()
    {
        var s = HostSettings.Load(Path.Combine(AppContext.BaseDirectory, "settings.json"));
        Assert.Equal("", s.CrashReportDsn);
        Assert.Equal(0, s.AndroidApiLevel);
    }
}
