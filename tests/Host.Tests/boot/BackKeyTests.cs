using Engine.Core;
using Engine.Input;
using Xunit;

namespace Host.Tests.boot;

public sealed class BackKeyTests : IAsyncLifetime
{
    private BootWorld _w;
    private readonly List<string> _lines = new();

    public async Task InitializeAsync()
    {
        _w = new BootWorld();
        await _w.StartServer();
        Main.ChannelsConfigDomainList = new[] { _w.Server.BaseUrl };
        PlatformRegistration.FillBootStages();
        EngineLog.LineWritten += OnLine;
    }

    private void OnLine(LogLevel level, string text) => _lines.Add(text);

    public async Task DisposeAsync()
    {
        EngineLog.LineWritten -= OnLine;
        await _w.DisposeAsync();
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void The_back_key_reaches_the_channel_sdk_exit_which_does_nothing_before_the_sdk_is_initialised(bool initialised, int exitLines)
    {
        _w.WriteResource("PrintEnabled", "true");
        _w.CreateMain();
        SDKManager.sbInitialized = initialised;
        _w.PressKey(KeyCode.Escape);
        Assert.Equal(exitLines, _lines.Count(l => l == "[SDKManager] ExitSDK]"));
        Assert.False(Application.IsQuitting);
    }
}
