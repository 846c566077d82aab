using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace DevServer;

/// <summary>One crash report as it arrived: the envelope's text and what the page shows of it.</summary>
public sealed record CrashReport(DateTime Received, string EventId, string Kind, string Summary, string Envelope);

/// <summary>The crash-report receiver: the envelope endpoint of a DSN ("/api/{project}/envelope/"), keeping the last reports and listing them on a page.</summary>
public sealed class CrashReceiver : IDevHttpService
{
    /// <summary>Most reports kept; older ones leave first.</summary>
    public const int KEEP = 1000;

    private const int MAX_BODY = 20 << 20;

    private readonly object gate = new();
    private readonly LinkedList<CrashReport> reports = new();

    /// <summary>While true every envelope's connection is cut before an answer (tests: a receiver that is down or unreachable).</summary>
    public volatile bool Down;

    /// <summary>The kept reports, oldest first.</summary>
    public IReadOnlyList<CrashReport> Reports { get { lock (gate) return reports.ToList(); } }

    public void Map(WebApplication app)
    {
        app.MapPost("/api/{project}/envelope/", (Delegate)Receive);
        app.MapGet("/crash-reports", (Delegate)Page);
        app.MapGet("/crash-reports/reports.json", () => Results.Json(Reports));
    }

    private async Task<IResult> Receive(HttpContext ctx, string project)
    {
        if (Down)
        {
            ctx.Abort();
            return Results.Empty;
        }
        var body = await RequestBody.ReadAsync(ctx.Request, MAX_BODY);
        if (body == null) return Results.StatusCode(413);
        string text = Encoding.UTF8.GetString(body);
        var report = Parse(text);
        if (report == null) return Results.BadRequest("not an envelope");
        // Sessions and client reports are bookkeeping; the page is for events.
        if (report.Kind == "event")
            lock (gate)
            {
                reports.AddLast(report);
                if (reports.Count > KEEP) reports.RemoveFirst();
            }
        return Results.Json(new { id = report.EventId });
    }

    // An envelope: a header line, then per item a header line (with "type" and maybe "length") and its payload.
    private static CrashReport Parse(string text)
    {
        int nl = text.IndexOf('\n');
        string headerLine = nl < 0 ? text : text[..nl];
        string id;
        try
        {
            using var header = JsonDocument.Parse(headerLine);
            id = header.RootElement.TryGetProperty("event_id", out var e) ? e.GetString() : "";
        }
        catch (JsonException) { return null; }
        string kind = "", summary = "";
        int pos = nl < 0 ? text.Length : nl + 1;
        while (pos < text.Length)
        {
            int end = text.IndexOf('\n', pos);
            string itemHeader = end < 0 ? text[pos..] : text[pos..end];
            pos = end < 0 ? text.Length : end + 1;
            if (itemHeader.Trim().Length == 0) continue;
            string type;
            int? length = null;
            try
            {
                using var h = JsonDocument.Parse(itemHeader);
                type = h.RootElement.TryGetProperty("type", out var t) ? t.GetString() : "";
                if (h.RootElement.TryGetProperty("length", out var l) && l.TryGetInt32(out int li)) length = li;
            }
            catch (JsonException) { return null; }
            string payload;
            if (length is int n)
            {
                // Lengths count UTF-8 bytes.
                var bytes = Encoding.UTF8.GetBytes(text[pos..]);
                payload = Encoding.UTF8.GetString(bytes, 0, Math.Min(n, bytes.Length));
                pos += payload.Length;
                if (pos < text.Length && text[pos] == '\n') pos++;
            }
            else
            {
                int pe = text.IndexOf('\n', pos);
                payload = pe < 0 ? text[pos..] : text[pos..pe];
                pos = pe < 0 ? text.Length : pe + 1;
            }
            if (type == "event" && kind != "event")
            {
                kind = "event";
                summary = Summary(payload);
            }
            else if (kind == "") kind = type;
        }
        return new CrashReport(DateTime.UtcNow, id, kind, summary, text);
    }

    private static string Summary(string payload)
    {
        try
        {
            using var doc = JsonDocument.Parse(payload);
            var r = doc.RootElement;
            var sb = new StringBuilder();
            if (r.TryGetProperty("exception", out var ex) && ex.TryGetProperty("values", out var values))
                foreach (var v in values.EnumerateArray())
                    sb.Append(v.TryGetProperty("type", out var t) ? t.GetString() : "").Append(": ").Append(v.TryGetProperty("value", out var val) ? val.GetString() : "").Append('\n');
            if (r.TryGetProperty("tags", out var tags) && tags.ValueKind == JsonValueKind.Object)
                foreach (var t in tags.EnumerateObject()) sb.Append(t.Name).Append('=').Append(t.Value.ToString()).Append(' ');
            if (r.TryGetProperty("user", out var user) && user.TryGetProperty("id", out var uid)) sb.Append("user=").Append(uid.GetString());
            return sb.ToString().Trim();
        }
        catch (JsonException) { return "(an event that is not JSON)"; }
    }

    private IResult Page()
    {
        var sb = new StringBuilder("<!doctype html><meta charset=utf-8><title>Crash reports</title><h1>Crash reports</h1><table border=1><tr><th>received</th><th>id</th><th>report</th></tr>");
        foreach (var r in Reports.AsEnumerable().Reverse().Take(200))
            sb.Append("<tr><td>").Append(r.Received.ToString("u")).Append("</td><td>").Append(WebUtility.HtmlEncode(r.EventId)).Append("</td><td><pre>").Append(WebUtility.HtmlEncode(r.Summary)).Append("</pre></td></tr>");
        sb.Append("</table>");
        return Results.Text(sb.ToString(), "text/html; charset=utf-8");
    }
}
