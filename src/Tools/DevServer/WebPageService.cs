using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace DevServer;

/// <summary>The in-app web pages: phone binding and real-name verification, which post their form here and then message the game.</summary>
public sealed class WebPageService : IDevHttpService
{
    /// <summary>Most submissions kept (the oldest go first).</summary>
    public const int MaxSubmissions = 1000;

    /// <summary>Longest form value accepted.</summary>
    public const int MaxValueChars = 64;

    /// <summary>Phone numbers and names submitted, oldest first.</summary>
    public readonly ConcurrentQueue<(string Kind, string Value)> Submissions = new();

    /// <summary>When set, the phone page fills in this number and submits by itself (end-to-end runs, where no one types into the browser).</summary>
    public volatile string AutoPhone;

    /// <summary>Further pages under "/web/" by name (tests serve their own).</summary>
    public readonly ConcurrentDictionary<string, string> ExtraPages = new(StringComparer.Ordinal);

    /// <summary>Adds the routes.</summary>
    public void Map(WebApplication app)
    {
        app.MapGet("/web/bind-phone", (Delegate)(() => Html(FormPage("绑定手机 / Bind phone", "bind-phone", "phone", "手机号 / Phone number", "user-phone", DigitsOnly(AutoPhone)))));
        app.MapGet("/web/real-name", (Delegate)(() => Html(FormPage("实名认证 / Real name", "real-name", "name", "姓名 / Name", "user-name", null))));
        app.MapGet("/web/page/{name}", (Delegate)((string name) => ExtraPages.TryGetValue(name, out var html) ? Html(html) : Results.NotFound()));
        app.MapPost("/web/bind-phone", (Delegate)((HttpContext ctx) => Submit(ctx, "phone")));
        app.MapPost("/web/real-name", (Delegate)((HttpContext ctx) => Submit(ctx, "name")));
    }

    private static IResult Html(string html) => Results.Content(html, "text/html; charset=utf-8");

    private async Task<IResult> Submit(HttpContext ctx, string field)
    {
        if (!ctx.Request.HasFormContentType || ctx.Request.ContentLength > 4096) return Results.BadRequest("a form of at most 4 KiB");
        var form = await ctx.Request.ReadFormAsync();
        string value = form[field].ToString().Trim();
        if (value.Length == 0 || value.Length > MaxValueChars) return Results.BadRequest($"{field} must be 1 to {MaxValueChars} characters");
        if (field == "phone" && !value.All(c => char.IsAsciiDigit(c) || c == '+')) return Results.BadRequest("a phone number has digits only");
        Submissions.Enqueue((field, value));
        while (Submissions.Count > MaxSubmissions) Submissions.TryDequeue(out _);
        return Results.Text("ok");
    }

    // One form; on success it sends the result to the game ("path?field=value"), then "game-over", which closes the page.
    private static string DigitsOnly(string s) => s != null && s.Length is > 0 and <= MaxValueChars && s.All(char.IsAsciiDigit) ? s : null;

    private static string FormPage(string title, string route, string field, string hint, string path, string auto) => $$"""
        <!doctype html><html><head><meta charset="utf-8"><title>{{title}}</title>
        <style>
        body { margin: 0; height: 100vh; display: flex; align-items: center; justify-content: center; background: #24160a; color: #fff2d8; font: 24px sans-serif; }
        form { background: #3a2412; padding: 40px 56px; border: 3px solid #e2b866; border-radius: 16px; text-align: center; }
        input { font-size: 26px; padding: 10px; width: 340px; } button { font-size: 24px; padding: 10px 26px; margin: 18px 10px 0; }
        #status { min-height: 30px; color: #ffd27a; }
        </style></head><body>
        <form id="form"><h2>{{title}}</h2>
        <input id="value" name="{{field}}" placeholder="{{hint}}" maxlength="{{MaxValueChars}}" autofocus><br>
        <button type="submit">确定 / OK</button><button type="button" id="cancel">取消 / Cancel</button>
        <p id="status"></p></form>
        <script>
        const status = document.getElementById('status');
        // The game attaches its message function once the browser is up, which may be after this page loaded.
        const send = async t => {
          for (let i = 0; i < 100 && !window.gameMessage; i++) await new Promise(r => setTimeout(r, 50));
          return window.gameMessage ? window.gameMessage(t) : false;
        };
        document.getElementById('cancel').onclick = () => send('game-over');
        document.getElementById('form').onsubmit = async e => {
          e.preventDefault();
          const value = document.getElementById('value').value.trim();
          if (!value) { status.textContent = '请填写 / Please fill it in'; return; }
          const r = await fetch('/web/{{route}}', { method: 'POST',
            headers: { 'Content-Type': 'application/x-www-form-urlencoded' }, body: '{{field}}=' + encodeURIComponent(value) });
          if (!r.ok) { status.textContent = '提交失败 / Not accepted: ' + await r.text(); return; }
          status.textContent = '完成 / Done';
          await send('{{path}}?{{field}}=' + encodeURIComponent(value));
          await send('game-over');
        };
        {{(auto == null ? "" : $"setTimeout(() => {{ document.getElementById('value').value = '{auto}'; document.getElementById('form').requestSubmit(); }}, 800);")}}
        </script></body></html>
        """;
}
