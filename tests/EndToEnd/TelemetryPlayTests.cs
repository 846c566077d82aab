using System.Text.Json.Nodes;
using DevServer;
using Xunit;

namespace EndToEnd;

/// <summary>Analytics events and a crash report made by playing the sample game, seen at the DevServer's receivers.</summary>
public class TelemetryPlayTests : GameServerPlay
{
    public TelemetryPlayTests() : base("telemetry") { }

    private static string Name(JsonObject e) => (string)e["#event_name"];

    [Fact]
    public void Logins_panel_opens_a_purchase_and_a_deliberate_Lua_error_reach_the_receivers()
    {
        var run = PlayGame("telemetry.play", new[] { "--crash-dsn", Server.CrashDsn });
        Assert.True(run.Result.ExitCode == 0, run.Result.Output);

        // The host flushes crash reports at quit; analytics events may still be on their way.
        var until = DateTime.UtcNow.AddSeconds(15);
        while (DateTime.UtcNow < until && (!Server.Analytics.Events.Any(e => Name(e) == "purchase") || Server.Crashes.Reports.Count == 0)) Thread.Sleep(100);

        var events = Server.Analytics.Events;
        var login = Assert.Single(events, e => Name(e) == "login");
        Assert.False(string.IsNullOrEmpty((string)login["#account_id"]));
        Assert.Contains(events, e => Name(e) == "#app_start");
        Assert.Contains(events, e => Name(e) == "panel_open" && (string)e["properties"]["panel"] == "UI/Panel_Shop");
        var purchase = Assert.Single(events, e => Name(e) == "purchase");
        Assert.Equal("item_2", (string)purchase["properties"]["item_id"]);
        Assert.Equal(800, (int)purchase["properties"]["price"]);
        Assert.Equal("desktop_dev", (string)purchase["properties"]["channel"]);
        Assert.Contains(events, e => (string)e["#type"] == "user_set");
        Assert.Equal(0, Server.Analytics.Duplicates);

        var report = Assert.Single(Server.Crashes.Reports);
        Assert.Contains("LuaException: ", report.Summary);
        Assert.Contains("attempt to index", report.Summary);
        Assert.Contains("user=", report.Summary);
        // The page a person looks at lists it.
        using var http = new HttpClient();
        string page = http.GetStringAsync(Server.BaseUrl + "crash-reports").GetAwaiter().GetResult();
        Assert.Contains("LuaException", page);
        Assert.Contains("purchase", http.GetStringAsync(Server.BaseUrl + "analytics").GetAwaiter().GetResult());

        Assert.Contains("Bought: Red Hare (800 gold)", run.Texts("shop.json"));
        Assert.Contains(run.Texts("popup.json"), t => t.Contains("Something went wrong in the game scripts"));
    }
}
