using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace DevServer;

/// <summary>The event-analytics receiver: takes gzip JSON batches ({"appid", "data": [events]}), keeps the last events, lists them on a page.</summary>
public sealed class AnalyticsReceiver : IDevHttpService
{
    /// <summary>Where batches are posted.</summary>
    public const string SyncPath = "/analytics/sync";

    /// <summary>Most events kept; older ones leave first.</summary>
    public const int KEEP = 10_000;

    private const int MAX_BODY = 16 << 20;

    private readonly object gate = new();
    private readonly LinkedList<JsonObject> events = new();
    private readonly HashSet<string> seen = new();
    private readonly Queue<string> seenOrder = new();
    private int duplicates, batches;

    /// <summary>While true the receiver answers 503 to every batch (tests: a receiver that is down).</summary>
    public volatile bool Down;

    /// <summary>Events received with an id seen before (a client that sent one twice).</summary>
    public int Duplicates { get { lock (gate) return duplicates; } }

    /// <summary>Batches accepted.</summary>
    public int Batches { get { lock (gate) return batches; } }

    /// <summary>The kept events, oldest first.</summary>
    public IReadOnlyList<JsonObject> Events { get { lock (gate) return events.ToList(); } }

    public void Map(WebApplication app)
    {
        app.MapPost(SyncPath, (Delegate)Receive);
        app.MapGet("/analytics/events.json", () => Results.Text(new JsonArray(Events.Select(e => e.DeepClone()).ToArray()).ToJsonString(), "application/json"));
        app.MapGet("/analytics", (Delegate)Page);
        app.MapPost("/_control/analytics", (HttpContext ctx) =>
        {
            Down = ctx.Request.Query["down"] == "1";
            return Results.Text("down=" + Down);
        });
    }

    private async Task<IResult> Receive(HttpContext ctx)
    {
        var body = await RequestBody.ReadAsync(ctx.Request, MAX_BODY);
        if (Down) return Results.StatusCode(503);
        if (body == null) return Results.StatusCode(413);
        JsonNode doc;
        try { doc = JsonNode.Parse(body); }
        catch (JsonException e) { return Results.BadRequest("not JSON: " + e.Message); }
        if (doc is not JsonObject o || o["data"] is not JsonArray data) return Results.BadRequest("expected {\"appid\": ..., \"data\": [events]}");
        string appId = o["appid"]?.GetValueKind() == JsonValueKind.String ? o["appid"].GetValue<string>() : "";
        lock (gate)
        {
            batches++;
            foreach (var item in data)
            {
                if (item is not JsonObject ev) continue;
                string id = ev["#uuid"]?.GetValueKind() == JsonValueKind.String ? ev["#uuid"].GetValue<string>() : null;
                if (id != null && !seen.Add(id))
                {
                    duplicates++;
                    continue;
                }
                if (id != null) seenOrder.Enqueue(id);
                var copy = (JsonObject)ev.DeepClone();
                copy["#appid"] = appId;
                events.AddLast(copy);
                if (events.Count > KEEP) events.RemoveFirst();
                // Ids are remembered a while longer than the events, then forgotten the same way.
                while (seenOrder.Count > KEEP * 4) seen.Remove(seenOrder.Dequeue());
            }
        }
        return Results.Json(new { code = 0 });
    }

    private IResult Page()
    {
        var last = Events.TakeLast(200).Reverse().ToList();
        var sb = new StringBuilder("<!doctype html><meta charset=utf-8><title>Analytics</title><h1>Last events</h1>");
        sb.Append($"<p>{Events.Count} kept, {Batches} batches, {Duplicates} duplicates</p><table border=1><tr><th>time</th><th>type</th><th>event</th><th>account</th><th>properties</th></tr>");
        foreach (var e in last)
            sb.Append("<tr><td>").Append(Text(e["#time"])).Append("</td><td>").Append(Text(e["#type"])).Append("</td><td>").Append(Text(e["#event_name"]))
              .Append("</td><td>").Append(Text(e["#account_id"])).Append("</td><td><code>").Append(WebUtility.HtmlEncode(e["properties"]?.ToJsonString() ?? "")).Append("</code></td></tr>");
        sb.Append("</table>");
        return Results.Text(sb.ToString(), "text/html; charset=utf-8");
    }

    private static string Text(JsonNode n) => WebUtility.HtmlEncode(n?.GetValueKind() == JsonValueKind.String ? n.GetValue<string>() : n?.ToJsonString() ?? "");
}
