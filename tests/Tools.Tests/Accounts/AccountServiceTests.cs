using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using DevServer;
using DevServer.Accounts;
using DevServer.GameServer.Proto;
using Google.Protobuf;
using Xunit;

namespace Tools.Tests.Accounts;

public sealed class AccountServiceTests : IAsyncLifetime
{
    private DevServerApp _app;
    private readonly HttpClient _http = new();

    public async Task InitializeAsync()
    {
        DevServerApp.LogRequests = false;
        string root = RepoRoot();
        _app = await DevServerApp.StartAsync(new DevServerOptions
        {
            HttpPort = 0, GamePort = 0, ChannelsConfigPath = Path.Combine(root, "sample", "config", "ChannelsConfig.json"),
        });
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _app.DisposeAsync();
    }

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Game.sln"))) dir = dir.Parent;
        return dir!.FullName;
    }

    private async Task<(HttpStatusCode, JsonObject)> Post(string route, object body)
    {
        using var r = await _http.PostAsJsonAsync(_app.BaseUrl + AccountService.Prefix + route, body);
        return (r.StatusCode, JsonNode.Parse(await r.Content.ReadAsStringAsync()) as JsonObject);
    }

    [Fact]
    public async Task Register_then_login_gives_distinct_random_tokens_and_keeps_only_a_salted_hash()
    {
        var (s1, reg) = await Post("register", new { name = "关羽", password = "green-dragon" });
        Assert.Equal(HttpStatusCode.OK, s1);
        var (s2, login) = await Post("login", new { name = "关羽", password = "green-dragon" });
        Assert.Equal(HttpStatusCode.OK, s2);
        string t1 = (string)reg["token"], t2 = (string)login["token"];
        Assert.NotEqual(t1, t2);
        Assert.True(t1.Length >= 32, "at least 128 bits of hex");
        Assert.Equal((string)reg["userId"], (string)login["userId"]);
        var (s3, again) = await Post("register", new { name = "关羽", password = "green-dragon" });
        Assert.Equal(HttpStatusCode.OK, s3);
        Assert.Equal((string)reg["userId"], (string)again["userId"]);

        var secret = _app.Accounts.Store.StoredSecret("关羽")!.Value;
        Assert.Equal(16, secret.Salt.Length);
        Assert.Equal(32, secret.Hash.Length);
        Assert.True(AccountStore.Iterations >= 100_000);
        await Post("register", new { name = "张飞", password = "green-dragon" });
        Assert.NotEqual(secret.Hash, _app.Accounts.Store.StoredSecret("张飞")!.Value.Hash);
    }

    public static TheoryData<string, object, HttpStatusCode, string> Refusals => new()
    {
        { "login", new { name = "nobody", password = "pass1" }, HttpStatusCode.NotFound, "unknown_account" },
        { "login", new { name = "liubei", password = "wrong" }, HttpStatusCode.Unauthorized, "wrong_password" },
        { "register", new { name = "liubei", password = "other" }, HttpStatusCode.Conflict, "taken" },
        { "register", new { name = "", password = "pass1" }, HttpStatusCode.BadRequest, "bad_input" },
        { "register", new { name = "x", password = "123" }, HttpStatusCode.BadRequest, "bad_input" },
        { "register", new { name = new string('a', 200), password = "pass1" }, HttpStatusCode.BadRequest, "bad_input" },
        { "verify", new { token = "0123456789abcdef0123456789abcdef" }, HttpStatusCode.Unauthorized, "bad_token" },
        { "role", new { token = "forged", kind = "create", role = new { roleName = "x" } }, HttpStatusCode.Unauthorized, "bad_token" },
        { "login", new[] { 1, 2 }, HttpStatusCode.BadRequest, "bad_input" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Bad_requests_are_refused_with_a_reason(string route, object body, HttpStatusCode status, string error)
    {
        await Post("register", new { name = "liubei", password = "twin-swords" });
        var (s, answer) = await Post(route, body);
        Assert.Equal(status, s);
        Assert.Equal(error, (string)answer["error"]);
    }

    [Fact]
    public async Task Role_reports_are_stored_per_account_and_a_logged_out_token_is_dead()
    {
        var (_, reg) = await Post("register", new { name = "孙权", password = "wu-lord" });
        string token = (string)reg["token"];
        Assert.Equal(HttpStatusCode.OK, (await Post("role", new { token, kind = "create", role = new { roleName = "孙权", roleLevel = "1" } })).Item1);
        Assert.Equal(HttpStatusCode.OK, (await Post("role", new { token, kind = "update", role = new { roleName = "孙权", roleLevel = "2" } })).Item1);
        var roles = _app.Accounts.Store.RolesOf("孙权");
        Assert.Equal(new[] { "create", "update" }, roles.Select(r => r.Kind));
        Assert.Equal("2", roles[1].Fields["roleLevel"]);

        Assert.Equal(HttpStatusCode.OK, (await Post("logout", new { token })).Item1);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post("verify", new { token })).Item1);
    }

    [Fact]
    public async Task A_huge_body_is_refused()
    {
        var (s, answer) = await Post("login", new { name = "a", password = new string('p', 100_000) });
        Assert.Equal(HttpStatusCode.BadRequest, s);
        Assert.Equal("bad_input", (string)answer["error"]);
    }

    [Fact]
    public async Task The_game_server_accepts_only_a_live_token_of_the_same_account()
    {
        var (_, reg) = await Post("register", new { name = "曹操", password = "wei-lord" });
        string token = (string)reg["token"];
        await Post("register", new { name = "刘备", password = "shu-lord" });

        Assert.Contains("not valid", await GameLogin("曹操", "forged-token"));
        Assert.Contains("another account", await GameLogin("刘备", token));
        Assert.Null(await GameLogin("曹操", token));

        var store = _app.Accounts.Store;
        var start = DateTime.UtcNow;
        store.Now = () => start + store.TokenLifetime + TimeSpan.FromSeconds(1);
        Assert.Contains("not valid", await GameLogin("曹操", token));
    }

    // The login answer's error, or null when the game server accepted it.
    private async Task<string> GameLogin(string account, string token)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, _app.Game.Port);
        var stream = tcp.GetStream();
        byte[] payload = new LoginRequest { Account = account, Token = token }.ToByteArray();
        var frame = new byte[10 + payload.Length];
        DevServer.GameServer.GameFrame.WriteHeader(frame, frame.Length, (int)ProtocolId.LoginRequest);
        payload.CopyTo(frame, 10);
        await stream.WriteAsync(frame);
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var header = new byte[10];
        await stream.ReadExactlyAsync(header, patience.Token);
        var body = new byte[System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(header) - 10];
        await stream.ReadExactlyAsync(body, patience.Token);
        var answer = LoginResponse.Parser.ParseFrom(body);
        return answer.Ok ? null : answer.Error;
    }
}
