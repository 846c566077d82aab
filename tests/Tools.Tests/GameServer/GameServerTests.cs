using System.Buffers.Binary;
using System.Net.Sockets;
using DevServer;
using DevServer.GameServer;
using DevServer.GameServer.Proto;
using Google.Protobuf;
using Xunit;

namespace Tools.Tests.GameServerTests;

/// <summary>The sample game server alone, spoken to over raw TCP on 127.0.0.1.</summary>
public class GameServerTests
{
    private sealed class RawClient : IDisposable
    {
        private readonly TcpClient client = new();
        private readonly NetworkStream stream;

        public RawClient(int port)
        {
            client.Connect("127.0.0.1", port);
            stream = client.GetStream();
        }

        public Task SendRaw(byte[] bytes) => stream.WriteAsync(bytes).AsTask();

        public Task Send(ProtocolId id, IMessage message) => SendRaw(Frame((int)id, message.ToByteArray()));

        public static byte[] Frame(int protocolId, byte[] payload, int? length = null)
        {
            var bytes = new byte[10 + payload.Length];
            GameFrame.WriteHeader(bytes, length ?? bytes.Length, protocolId);
            payload.CopyTo(bytes, 10);
            return bytes;
        }

        /// <summary>The next frame, or null when the server closed the connection.</summary>
        public async Task<(int id, byte[] payload)?> Read()
        {
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            var header = new byte[10];
            try
            {
                await stream.ReadExactlyAsync(header, patience.Token);
            }
            catch (Exception e) when (e is EndOfStreamException or IOException)
            {
                // Closed (or reset, when unread bytes were still waiting on the server's side).
                return null;
            }
            int length = BinaryPrimitives.ReadUInt16LittleEndian(header);
            var payload = new byte[length - 10];
            await stream.ReadExactlyAsync(payload, patience.Token);
            return (BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(4)), payload);
        }

        public async Task<T> Ask<T>(ProtocolId id, IMessage request, ProtocolId answer) where T : IMessage<T>, new()
        {
            await Send(id, request);
            var frame = (await Read()).Value;
            Assert.Equal((int)answer, frame.id);
            return new MessageParser<T>(() => new T()).ParseFrom(frame.payload);
        }

        public void Dispose() => client.Dispose();
    }

    private static async Task<GameServer> Start()
    {
        var server = new GameServer(0);
        await server.StartAsync();
        return server;
    }

    [Fact]
    public async Task Game_server_binds_a_free_loopback_port_and_answers_a_login()
    {
        await using var server = await Start();
        Assert.NotEqual(0, server.Port);
        using var client = new RawClient(server.Port);
        var login = await client.Ask<LoginResponse>(ProtocolId.LoginRequest, new LoginRequest { Account = "sunquan", Token = "x" }, ProtocolId.LoginResponse);
        Assert.True(login.Ok);
    }

    public static TheoryData<string, int, byte[], string> Refusals => new()
    {
        { "before login", (int)ProtocolId.ChatRequest, new ChatRequest { Text = "hi" }.ToByteArray(), "not logged in" },
        { "malformed payload", (int)ProtocolId.LoginRequest, [0xFF, 0xFF, 0xFF], "malformed payload" },
        { "empty account", (int)ProtocolId.LoginRequest, new LoginRequest { Token = "x" }.ToByteArray(), "account must be" },
        { "empty chat", (int)ProtocolId.ChatRequest, new ChatRequest { Text = " " }.ToByteArray(), "chat text is empty" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Bad_requests_get_an_error_answer_and_the_connection_goes_on(string name, int protocolId, byte[] payload, string expected)
    {
        await using var server = await Start();
        using var client = new RawClient(server.Port);
        if (protocolId == (int)ProtocolId.ChatRequest && expected != "not logged in")
            await client.Ask<LoginResponse>(ProtocolId.LoginRequest, new LoginRequest { Account = "before-" + name, Token = "x" }, ProtocolId.LoginResponse);
        await client.SendRaw(RawClient.Frame(protocolId, payload));
        var frame = (await client.Read()).Value;
        if (frame.id == (int)ProtocolId.ErrorResponse)
            Assert.Contains(expected, ErrorResponse.Parser.ParseFrom(frame.payload).Message);
        else
            Assert.Contains(expected, LoginResponse.Parser.ParseFrom(frame.payload).Error);
        var login = await client.Ask<LoginResponse>(ProtocolId.LoginRequest, new LoginRequest { Account = name, Token = "x" }, ProtocolId.LoginResponse);
        Assert.True(login.Ok);
    }

    [Fact]
    public async Task Dev_server_runs_the_game_server_on_its_own_port()
    {
        DevServerApp.LogRequests = false;
        await using var app = await DevServerApp.StartAsync(new DevServerOptions { HttpPort = 0, GamePort = 0 });
        Assert.NotEqual(0, app.Game.Port);
        Assert.NotEqual(app.HttpPort, app.Game.Port);
        using var client = new RawClient(app.Game.Port);
        // The dev server's game server takes a token of its account service.
        app.Accounts.Store.Register("dev", "dev-password", out var account);
        Assert.True((await client.Ask<LoginResponse>(ProtocolId.LoginRequest, new LoginRequest { Account = "dev", Token = account.Token }, ProtocolId.LoginResponse)).Ok);
    }

    [Fact]
    public async Task Length_below_the_header_closes_the_connection()
    {
        await using var server = await Start();
        using var client = new RawClient(server.Port);
        await client.SendRaw(RawClient.Frame((int)ProtocolId.LoginRequest, [], length: 4));
        Assert.Null(await client.Read());
    }

    [Fact]
    public async Task Many_connections_are_served_at_once()
    {
        await using var server = await Start();
        var tasks = Enumerable.Range(0, 40).Select(i => Task.Run(async () =>
        {
            using var client = new RawClient(server.Port);
            Assert.True((await client.Ask<LoginResponse>(ProtocolId.LoginRequest, new LoginRequest { Account = "p" + i, Token = "t" }, ProtocolId.LoginResponse)).Ok);
            var chat = await client.Ask<ChatResponse>(ProtocolId.ChatRequest, new ChatRequest { Text = "n" + i }, ProtocolId.ChatResponse);
            Assert.Equal(("p" + i, "n" + i), (chat.From, chat.Text));
        }));
        await Task.WhenAll(tasks).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(40, server.Accepted);
    }

    [Fact]
    public async Task A_player_starts_with_resources_and_24_generals_of_the_four_factions()
    {
        await using var server = await Start();
        using var client = new RawClient(server.Port);
        await client.Ask<LoginResponse>(ProtocolId.LoginRequest, new LoginRequest { Account = "liubei", Token = "t" }, ProtocolId.LoginResponse);
        var player = await client.Ask<PlayerResponse>(ProtocolId.PlayerRequest, new PlayerRequest(), ProtocolId.PlayerResponse);
        Assert.Equal("liubei", player.Name);
        Assert.Equal((GameWorld.StartingGold, GameWorld.StartingGrain, GameWorld.StartingTroops), (player.Gold, player.Grain, player.Troops));
        Assert.Equal(Enumerable.Range(1, 24), player.Generals.Select(g => g.Id));
        Assert.Equal(6, player.Generals.GroupBy(g => g.Faction).Select(f => f.Count()).Distinct().Single());
        Assert.All(player.Generals, g => Assert.InRange(g.Level, 1, 99));
    }

    [Fact]
    public async Task Chat_echoes_chinese_text_unchanged()
    {
        await using var server = await Start();
        using var client = new RawClient(server.Port);
        await client.Ask<LoginResponse>(ProtocolId.LoginRequest, new LoginRequest { Account = "诸葛亮", Token = "t" }, ProtocolId.LoginResponse);
        var chat = await client.Ask<ChatResponse>(ProtocolId.ChatRequest, new ChatRequest { Channel = "world", Text = "主公，天下三分！" }, ProtocolId.ChatResponse);
        Assert.Equal(("world", "诸葛亮", "主公，天下三分！"), (chat.Channel, chat.From, chat.Text));
    }

    public static TheoryData<string, bool> LoginDrops => new()
    {
        { "drop-zhangfei", false },
        { "zhangfei", true },
    };

    [Theory]
    [MemberData(nameof(LoginDrops))]
    public async Task A_dropping_login_closes_the_connection_without_an_answer(string account, bool switchOn)
    {
        await using var server = await Start();
        server.Faults.DropLogin = switchOn;
        using (var client = new RawClient(server.Port))
        {
            await client.Send(ProtocolId.LoginRequest, new LoginRequest { Account = account, Token = "t" });
            Assert.Null(await client.Read());
        }
        server.Faults.Reset();
        using var next = new RawClient(server.Port);
        var login = await next.Ask<LoginResponse>(ProtocolId.LoginRequest, new LoginRequest { Account = "guanyu", Token = "t" }, ProtocolId.LoginResponse);
        Assert.True(login.Ok);
    }

    [Fact]
    public async Task Connections_beyond_the_bound_are_closed_and_the_open_ones_keep_working()
    {
        await using var server = await Start();
        var open = new List<RawClient>();
        try
        {
            for (int i = 0; i < GameServer.MaxConnections; i++) open.Add(new RawClient(server.Port));
            // Each open connection is being served once it answers.
            await Task.WhenAll(open.Select((c, i) => c.Ask<LoginResponse>(ProtocolId.LoginRequest, new LoginRequest { Account = "c" + i, Token = "t" }, ProtocolId.LoginResponse)));
            using (var extra = new RawClient(server.Port))
            {
                await extra.Send(ProtocolId.LoginRequest, new LoginRequest { Account = "late", Token = "t" });
                Assert.Null(await extra.Read());
            }
            var chat = await open[0].Ask<ChatResponse>(ProtocolId.ChatRequest, new ChatRequest { Text = "still here" }, ProtocolId.ChatResponse);
            Assert.Equal("still here", chat.Text);
        }
        finally
        {
            foreach (var c in open) c.Dispose();
        }
    }
}
