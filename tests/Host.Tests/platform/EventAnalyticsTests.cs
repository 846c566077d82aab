using System.Text.Json.Nodes;
using Host.Analytics;
using Lua.Binding;
using Xunit;

namespace Host.Tests.platform;

public sealed class EventAnalyticsTests : IDisposable
{
    private readonly ReceiverWorld _w = new();
    private readonly LuaState _lua = new();

    public EventAnalyticsTests() => HostLuaClasses.Register(_lua);

    public void Dispose()
    {
        _lua.Dispose();
        _w.Dispose();
    }

    private IReadOnlyList<JsonObject> Received => _w.Server.Analytics.Events;

    private JsonObject Tracked(string name) => Received.Single(e => (string)e["#event_name"] == name);

    private void Init() => _lua.DoString($"CS.EventAnalyticsAPI.Init('sample-app', '{_w.AnalyticsUrl}', false)");

    [Fact]
    public void Track_from_Lua_sends_each_json_kind_as_its_own_type_under_its_member_name()
    {
        Init();
        _lua.DoString("""CS.EventAnalyticsAPI.Track('buy', '{"count":3,"ok":true,"big":4294967296,"share":0.5,"item":"剑","box":{"id":7},"list":[{"a":1},{"b":"x"}]}')""");
        Assert.True(ReceiverWorld.WaitFor(() => Received.Count == 1));
        var p = Tracked("buy")["properties"].AsObject();
        Assert.Equal("""{"count":3,"ok":true,"big":4294967296,"share":0.5,"item":"剑","box":{"id":7},"list":[{"a":1},{"b":"x"}]}""", p.ToJsonString(new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
        Assert.Equal("sample-app", (string)Tracked("buy")["#appid"]);
        Assert.Equal(EventAnalyticsAPI.GetDeviceId(), (string)Tracked("buy")["#distinct_id"]);
    }

    [Fact]
    public void JsonDataToDictionary_gives_32_bit_64_bit_double_bool_string_nested_maps_and_lists_of_maps()
    {
        var map = EventAnalyticsAPI.JsonDataToDictionary("""{"a":3,"b":true,"c":4294967296,"d":0.5,"e":"s","f":{"g":1},"h":[{"i":2}],"j":1e3,"k":2.0,"l":-2147483649}""");
        Assert.IsType<int>(map["a"]);
        Assert.IsType<bool>(map["b"]);
        Assert.Equal(4294967296L, Assert.IsType<long>(map["c"]));
        Assert.Equal(0.5, Assert.IsType<double>(map["d"]));
        Assert.Equal("s", map["e"]);
        Assert.Equal(1, Assert.IsType<PropertyMap>(map["f"])["g"]);
        Assert.Equal(2, Assert.Single(Assert.IsType<List<PropertyMap>>(map["h"]))["i"]);
        Assert.Equal(1000.0, Assert.IsType<double>(map["j"]));
        Assert.Equal(2.0, Assert.IsType<double>(map["k"]));
        Assert.Equal(-2147483649L, Assert.IsType<long>(map["l"]));
        Assert.Equal(new[] { "a", "b", "c", "d", "e", "f", "h", "j", "k", "l" }, map.Names);
    }

    [Theory]
    [InlineData("""[1,2]""", "jsonParams is a JSON array, not an object", 0)]
    [InlineData("""42""", "jsonParams is a JSON number, not an object", 0)]
    [InlineData("""{"a":null,"b":1}""", "skipped 'a': null", 1)]
    [InlineData("""{"list":[{"x":1},2,"y"],"b":1}""", "skipped 'list[]': 2 element(s) that are not objects", 1)]
    public void Json_the_map_cannot_hold_is_skipped_with_one_log_line(string json, string line, int sent)
    {
        Init();
        EventAnalyticsAPI.Track("odd", json);
        EventAnalyticsAPI.Track("after", "{}");
        Assert.True(ReceiverWorld.WaitFor(() => Received.Count == sent + 1));
        Assert.Equal(1, _w.Count(line));
        if (sent == 1) Assert.Equal(1, (int)Tracked("odd")["properties"]["b"]);
    }

    [Fact]
    public void Text_that_is_not_json_raises_to_the_calling_script_and_sends_nothing()
    {
        Init();
        var e = Assert.Throws<LuaException>(() => _lua.DoString("CS.EventAnalyticsAPI.Track('bad', '{not json')"));
        Assert.Contains("EventAnalyticsAPI.Track", e.Message);
        Assert.Equal(0, EventAnalyticsAPI.Client.Queue.Count);
        // "null" and an empty text are no value: nothing sent, no error.
        EventAnalyticsAPI.Track("none", "null");
        EventAnalyticsAPI.UserSet("");
        Assert.Equal(0, EventAnalyticsAPI.Client.Queue.Count);
    }

    [Fact]
    public void Init_with_empty_values_takes_the_defaults_and_no_automatic_events()
    {
        EventAnalyticsAPI.Init("", "", false);
        Assert.True(EventAnalyticsAPI.sbInitialized);
        Assert.Equal(0, EventAnalyticsAPI.Client.Queue.Count);
        EventAnalyticsAPI.Track("x", "{}");
        Thread.Sleep(200);
        // The default receiver is an https address that never answers here: the event waits.
        Assert.Equal(1, EventAnalyticsAPI.Client.Queue.Count);
        Assert.Equal("debug-appid", EventAnalyticsAPI.DEFAULT_APPID);
        Assert.StartsWith("https://", EventAnalyticsAPI.DEFAULT_SERVERURL);
    }

    [Fact]
    public void Auto_track_sends_install_once_and_start_then_end_at_quit()
    {
        EventAnalyticsAPI.Init("a", _w.AnalyticsUrl, true);
        EventAnalyticsAPI.Init("a", _w.AnalyticsUrl, true);
        Engine.Core.Application.Quit();
        Assert.True(ReceiverWorld.WaitFor(() => Received.Count == 3));
        Assert.Equal(new[] { "#app_install", "#app_start", "#app_end" }, Received.Select(e => (string)e["#event_name"]));
        string device = EventAnalyticsAPI.GetDeviceId();
        Assert.Matches("^[0-9a-f]{32}$", device);

        // The next run on this machine: the same device, no install.
        HostState.Reset();
        Engine.Core.Application.Reset();
        EventAnalyticsAPI.UploadOptions = new AnalyticsUploadOptions { FlushInterval = TimeSpan.FromMilliseconds(50) };
        EventAnalyticsAPI.Init("a", _w.AnalyticsUrl, true);
        Assert.True(ReceiverWorld.WaitFor(() => Received.Count == 4));
        Assert.Equal("#app_start", (string)Received[3]["#event_name"]);
        Assert.Equal(device, EventAnalyticsAPI.GetDeviceId());
    }

    [Fact]
    public void Login_super_properties_and_profile_operations_reach_the_receiver()
    {
        Init();
        EventAnalyticsAPI.Login("acct-9");
        EventAnalyticsAPI.SetSuperProperties("""{"server":"s1","vip":2}""");
        EventAnalyticsAPI.Track("one", """{"vip":5}""");
        EventAnalyticsAPI.UnsetSuperProperty("vip");
        EventAnalyticsAPI.UserSet("""{"level":3}""");
        EventAnalyticsAPI.UserSetOnce("""{"first":"x"}""");
        EventAnalyticsAPI.UserAdd("""{"gold":10}""");
        EventAnalyticsAPI.UserAppend("""{"tags":[{"t":"a"}]}""");
        EventAnalyticsAPI.UserUnset("level");
        EventAnalyticsAPI.UserDelete();
        EventAnalyticsAPI.ClearSuperProperties();
        EventAnalyticsAPI.Logout();
        EventAnalyticsAPI.Track("two", "{}");
        Assert.True(ReceiverWorld.WaitFor(() => Received.Count == 8));
        Assert.Equal("", EventAnalyticsAPI.ssLoginAccountId);
        Assert.Equal("""{"server":"s1","vip":5}""", Tracked("one")["properties"].ToJsonString());
        Assert.Equal("acct-9", (string)Tracked("one")["#account_id"]);
        Assert.Equal(new[] { "track", "user_set", "user_setOnce", "user_add", "user_append", "user_unset", "user_del", "track" }, Received.Skip(0).Select(e => (string)e["#type"]).Take(8));
        Assert.Equal("{}", Tracked("two")["properties"].ToJsonString());
        Assert.Null(Tracked("two")["#account_id"]);
    }

    [Fact]
    public void A_receiver_down_for_a_while_gets_every_event_later_and_none_twice()
    {
        _w.Server.Analytics.Down = true;
        Init();
        for (int i = 0; i < 50; i++) EventAnalyticsAPI.Track("e" + i, $$"""{"i":{{i}}}""");
        Assert.True(ReceiverWorld.WaitFor(() => EventAnalyticsAPI.Client.Uploader.Failures >= 3));
        Assert.Equal(50, EventAnalyticsAPI.Client.Queue.Count);
        Assert.Equal(1, _w.Count("ANALYTICS: sending failed"));
        _w.Server.Analytics.Down = false;
        Assert.True(ReceiverWorld.WaitFor(() => Received.Count == 50), $"received {Received.Count}, queued {EventAnalyticsAPI.Client.Queue.Count}");
        Thread.Sleep(300);
        Assert.Equal(50, Received.Count);
        Assert.Equal(0, _w.Server.Analytics.Duplicates);
        Assert.Equal(Enumerable.Range(0, 50).Select(i => "e" + i), Received.Select(e => (string)e["#event_name"]));
        Assert.Equal(0, EventAnalyticsAPI.Client.Queue.Count);
    }

    [Fact]
    public void Events_queued_before_a_kill_are_sent_by_the_next_run_exactly_once()
    {
        _w.Server.Analytics.Down = true;
        Init();
        for (int i = 0; i < 10; i++) EventAnalyticsAPI.Track("before", "{}");
        // A kill: nothing is closed, the next run opens the same folder.
        HostState.Reset();
        _w.Server.Analytics.Down = false;
        EventAnalyticsAPI.UploadOptions = new AnalyticsUploadOptions { FlushInterval = TimeSpan.FromMilliseconds(50) };
        Init();
        Assert.True(ReceiverWorld.WaitFor(() => Received.Count == 10 && EventAnalyticsAPI.Client.Queue.Count == 0));
        HostState.Reset();
        EventAnalyticsAPI.UploadOptions = new AnalyticsUploadOptions { FlushInterval = TimeSpan.FromMilliseconds(50) };
        Init();
        EventAnalyticsAPI.Track("after", "{}");
        Assert.True(ReceiverWorld.WaitFor(() => Received.Count == 11));
        Thread.Sleep(200);
        Assert.Equal(11, Received.Count);
        Assert.Equal(0, _w.Server.Analytics.Duplicates);
    }

    [Theory]
    [InlineData("http://example.com/sync")]
    [InlineData("ftp://127.0.0.1/sync")]
    [InlineData("not a url")]
    public void A_receiver_that_is_not_https_or_loopback_holds_the_events(string url)
    {
        EventAnalyticsAPI.Init("a", url, false);
        EventAnalyticsAPI.Track("kept", "{}");
        Thread.Sleep(150);
        Assert.Equal(1, EventAnalyticsAPI.Client.Queue.Count);
        Assert.Equal(1, _w.Count("ANALYTICS: events are kept and not sent"));
    }

    [Fact]
    public void Tracking_status_pause_save_only_stop_and_normal()
    {
        Init();
        EventAnalyticsAPI.SetTrackStatus(1);
        EventAnalyticsAPI.Track("paused", "{}");
        Assert.Equal(0, EventAnalyticsAPI.Client.Queue.Count);
        EventAnalyticsAPI.SetTrackStatus(3);
        EventAnalyticsAPI.Track("saved", "{}");
        Thread.Sleep(150);
        Assert.Equal(1, EventAnalyticsAPI.Client.Queue.Count);
        EventAnalyticsAPI.SetTrackStatus(4);
        Assert.True(ReceiverWorld.WaitFor(() => Received.Count == 1));
        EventAnalyticsAPI.SetTrackStatus(3);
        EventAnalyticsAPI.Track("dropped", "{}");
        EventAnalyticsAPI.SetTrackStatus(2);
        Assert.Equal(0, EventAnalyticsAPI.Client.Queue.Count);
        EventAnalyticsAPI.EnableTracking(true);
        EventAnalyticsAPI.Track("again", "{}");
        Assert.True(ReceiverWorld.WaitFor(() => Received.Count == 2));
        Assert.Equal(new[] { "saved", "again" }, Received.Select(e => (string)e["#event_name"]));
        Assert.Equal("1.0.0", EventAnalyticsAPI.GetSDKVersion());
    }
}
