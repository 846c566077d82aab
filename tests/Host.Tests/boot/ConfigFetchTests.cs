using DevServer;
using Engine.Core;
using Xunit;

namespace Host.Tests.boot;

public class ConfigFetchTests : IAsyncLifetime
{
    private BootWorld _w;
    private readonly Queue<int> _rnd = new();
    private int _completes;

    public async Task InitializeAsync()
    {
        _w = new BootWorld();
        ConfigManager.Instance.Init();
        await _w.StartServer();
        int n = 100;
        ConfigManager.NextRnd = () => _rnd.Count > 0 ? _rnd.Dequeue() : ++n;
    }

    public async Task DisposeAsync() => await _w.DisposeAsync();

    private void Load(params string[] urls) => ConfigManager.Instance.Load(urls, () => _completes++, () => throw new InvalidOperationException("error action is never called"));

    [Fact]
    public void Fetch_builds_the_doubled_slash_url_and_records_the_domain()
    {
        _rnd.Enqueue(4711);
        Load(_w.Server.BaseUrl);
        Assert.Equal(1, _completes);
        Assert.Equal(_w.Server.BaseUrl + "/download/ORLBBuild/Config/ChannelsConfig.json?rnd=4711", ConfigManager.Instance.mCurrentUrl);
        Assert.Equal(_w.Server.BaseUrl, Main.mChannelsConfigDomain);
        Assert.Equal("1.0.0", ConfigManager.Instance.GetValue("MainPackageRevision"));
    }

    [Fact]
    public void A_failing_first_server_falls_over_to_the_second_with_a_new_rnd_and_later_fetches_start_there()
    {
        string dead = BootWorld.DeadUrl();
        _rnd.Enqueue(11); _rnd.Enqueue(22);
        Load(dead, _w.Server.BaseUrl);
        Assert.Equal(1, _completes);
        Assert.Equal(_w.Server.BaseUrl, Main.mChannelsConfigDomain);
        Assert.EndsWith("rnd=22", ConfigManager.Instance.mCurrentUrl);
        Assert.Equal(1, ConfigManager.Instance.mDomainIndex);
        int before = _w.Server.Config.Requests;
        Load(dead, _w.Server.BaseUrl);
        Assert.Equal(2, _completes);
        Assert.Equal(before + 1, _w.Server.Config.Requests);
    }

    [Theory]
    [InlineData(ConfigFault.Fail)]
    [InlineData(ConfigFault.NonJson)]
    public void Every_server_failing_shows_the_retry_box_whose_confirm_retries_the_same_url(ConfigFault fault)
    {
        _w.Server.Config.Fault = fault;
        _rnd.Enqueue(5); _rnd.Enqueue(6);
        Load(BootWorld.DeadUrl(), _w.Server.BaseUrl);
        Assert.Equal(0, _completes);
        Assert.True(_w.Box.IsShown);
        Assert.Equal("All failed", _w.BoxText);
        string url = ConfigManager.Instance.mCurrentUrl;
        Assert.EndsWith("rnd=6", url);
        if (fault == ConfigFault.NonJson) Assert.Null(ConfigManager.Instance.jsonData);

        // Still failing: the same box again, the same URL.
        _w.Box.OnConfirm();
        Assert.True(_w.Box.IsShown);
        Assert.Equal(url, ConfigManager.Instance.mCurrentUrl);

        _w.Server.Config.Fault = ConfigFault.None;
        _w.Box.OnConfirm();
        Assert.Equal(1, _completes);
        Assert.False(_w.Box.IsShown);
        Assert.Equal(_w.Server.BaseUrl, Main.mChannelsConfigDomain);
    }

    [Fact]
    public void A_time_out_counts_as_a_failed_server()
    {
        _w.Server.Config.Fault = ConfigFault.Slow;
        _w.Server.Config.SlowMilliseconds = 5000;
        WebRequest.TimeoutMs = 300;
        Load(_w.Server.BaseUrl);
        Assert.Equal(0, _completes);
        Assert.Equal("All failed", _w.BoxText);
    }

    [Fact]
    public void A_failed_fetch_keeps_the_previous_document()
    {
        Load(_w.Server.BaseUrl);
        var doc = ConfigManager.Instance.jsonData;
        _w.Server.Config.Fault = ConfigFault.Fail;
        Load(_w.Server.BaseUrl);
        Assert.Same(doc, ConfigManager.Instance.jsonData);
    }

    [Fact]
    public void No_network_shows_its_box_and_confirm_tries_again()
    {
        bool online = false;
        Application.internetReachable = () => online;
        Load(_w.Server.BaseUrl);
        Assert.Equal("No network", _w.BoxText);
        Assert.Equal(0, _w.Server.Config.Requests);
        _w.Box.OnConfirm();
        Assert.Equal("No network", _w.BoxText);
        online = true;
        _w.Box.OnConfirm();
        Assert.Equal(1, _completes);
    }

    [Fact]
    public void Https_is_required_except_for_loopback()
    {
        Load("http://192.0.2.1/");
        Assert.Equal(0, _completes);
        Assert.Equal("All failed", _w.BoxText);
    }
}
