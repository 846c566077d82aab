using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace DevServer.Accounts;

/// <summary>The channel's account service on the shared HTTP port: JSON over POST under "/account/"; tokens travel only in bodies, never in a logged URL.</summary>
public sealed class AccountService : IDevHttpService
{
    /// <summary>Route prefix; the host's account base URL is the server's base URL plus this.</summary>
    public const string Prefix = "account/";

    /// <summary>Largest request body read; anything longer is refused.</summary>
    public const int MaxBodyBytes = 16 * 1024;

    /// <summary>The accounts behind the routes.</summary>
    public AccountStore Store { get; } = new();

    /// <summary>Adds the routes.</summary>
    public void Map(WebApplication app)
    {
        Route(app, "register", b => Answer(Store.Register(Str(b, "name"), Str(b, "password"), out var l), l));
        Route(app, "login", b => Answer(Store.SignIn(Str(b, "name"), Str(b, "password"), out var l), l));
        Route(app, "verify", b =>
        {
            var who = Store.Verify(Str(b, "token"));
            return who == null
                ? Refuse(AccountRefusal.BadToken)
                : Results.Json(new JsonObject { ["userId"] = who.Value.UserId, ["userName"] = who.Value.UserName });
        });
        Route(app, "logout", b =>
            Store.SignOut(Str(b, "token")) ? Results.Json(new JsonObject { ["ok"] = true }) : Refuse(AccountRefusal.BadToken));
        Route(app, "role", b =>
        {
            var r = Store.ReportRole(Str(b, "token"), RoleOf(b));
            return r == AccountRefusal.None ? Results.Json(new JsonObject { ["ok"] = true }) : Refuse(r);
        });
    }

    // Typed as a Delegate so the answer is written (a plain HttpContext lambda would bind as a RequestDelegate and drop it).
    private static void Route(WebApplication app, string name, Func<JsonObject, IResult> answer) =>
        app.MapPost("/" + Prefix + name, (Delegate)(Func<HttpContext, Task<IResult>>)(async ctx =>
        {
            var body = await ReadBody(ctx.Request);
            return body == null ? Refuse(AccountRefusal.BadInput) : answer(body);
        }));

    private static async Task<JsonObject> ReadBody(HttpRequest request)
    {
        if (request.ContentLength > MaxBodyBytes) return null;
        var buffer = new byte[MaxBodyBytes + 1];
        int n = 0, got;
        while (n < buffer.Length && (got = await request.Body.ReadAsync(buffer.AsMemory(n))) > 0) n += got;
        if (n > MaxBodyBytes) return null;
        try { return JsonNode.Parse(buffer.AsSpan(0, n)) as JsonObject; }
        catch (JsonException) { return null; }
    }

    private static string Str(JsonObject b, string name) =>
        b[name] is JsonValue v && v.TryGetValue(out string s) ? s : null;

    private static RoleReport RoleOf(JsonObject b)
    {
        string kind = Str(b, "kind");
        if (kind is not ("create" or "enter" or "update") || b["role"] is not JsonObject role || role.Count > 32) return null;
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in role)
        {
            if (v is not JsonValue jv || !jv.TryGetValue(out string s) || s.Length > 1024) return null;
            fields[k] = s;
        }
        return new RoleReport(kind, fields);
    }

    private static IResult Answer(AccountRefusal r, AccountStore.Login login) =>
        r != AccountRefusal.None ? Refuse(r) : Results.Json(new JsonObject
        {
            ["userId"] = login.UserId, ["userName"] = login.UserName, ["token"] = login.Token,
            ["expires"] = login.Expires.ToString("O"),
        });

    private static IResult Refuse(AccountRefusal r)
    {
        (int status, string code, string text) = r switch
        {
            AccountRefusal.Taken => (409, "taken", "this account name is taken"),
            AccountRefusal.Unknown => (404, "unknown_account", "no account has this name"),
            AccountRefusal.WrongPassword => (401, "wrong_password", "the password is wrong"),
            AccountRefusal.BadToken => (401, "bad_token", "the login token is unknown or expired"),
            AccountRefusal.Full => (503, "full", "the service holds no more accounts"),
            _ => (400, "bad_input", $"account names have 1 to {AccountStore.MaxNameChars} characters, passwords 4 to {AccountStore.MaxPasswordChars}"),
        };
        return Results.Json(new JsonObject { ["error"] = code, ["message"] = text }, statusCode: status);
    }
}
